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
    /// <summary>The file in the data folder's replays folder that holds the game this record was made
    /// in; null for a record without one (older records, records from other devices).</summary>
    public string? replay;
    /// <summary>The replay as it travels with the record in the cloud (see the replays' cloud text);
    /// held in memory only, never in the records file.</summary>
    public string? cloudReplay;
    /// <summary>The assist game speed in percent the record was made at, or null at full speed. Such a
    /// record stays on this device: it is shown, marked, on the board and never uploaded.</summary>
    public int? gameSpeed;

    /// <summary>Made at an assist speed, so kept on this device only.</summary>
    public bool Assisted => gameSpeed is < 100;

    public Winner() { }

    public Winner(string name, string score)
    {
        this.name = name;
        this.score = score;
    }
}
