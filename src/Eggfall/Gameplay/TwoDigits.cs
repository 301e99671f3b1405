namespace Eggfall.Gameplay;

/// <summary>Numbers in the HUD's two-digit format ("00"), without making a new string each time.</summary>
public static class TwoDigits
{
    private static readonly string[] Cache = Enumerable.Range(0, 100).Select(i => i.ToString("00")).ToArray();

    public static string Of(int n) => (uint)n < 100 ? Cache[n] : n.ToString("00");
}
