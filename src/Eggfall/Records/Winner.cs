namespace Eggfall.Records;

/// <summary>One record of the board.</summary>
public sealed class Winner
{
    public string name = "";
    public string score = "";

    public Winner() { }

    public Winner(string name, string score)
    {
        this.name = name;
        this.score = score;
    }
}
