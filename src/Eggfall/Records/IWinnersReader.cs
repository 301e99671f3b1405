namespace Eggfall.Records;

/// <summary>Reads the records board, best first.</summary>
public interface IWinnersReader
{
    /// <summary>The records best first, or null while they are still being read.</summary>
    IReadOnlyList<Winner>? Board { get; }
}
