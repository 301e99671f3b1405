namespace Eggfall.Records;

/// <summary>Reads the records board, best first.</summary>
public interface IWinnersReader
{
    List<Winner> ReadWinners();
}
