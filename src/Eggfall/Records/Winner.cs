namespace Eggfall.Records;

/// <summary>One record of the board.</summary>
public sealed class Winner
{
    public string name = "";
    public string score = "";
    /// <summary>The record's key in the cloud list, given once when the record is made (or when an
    /// older record is first shared) and kept with it, so an upload repeated is the same upload.
    /// Null for a record from before keys were kept.</summary>
    public string? key;

    public Winner() { }

    public Winner(string name, string score)
    {
        this.name = name;
        this.score = score;
    }
}
