namespace Eggfall.Gameplay;

/// <summary>Names of the scenes, in the order of the scene list.</summary>
public static class SceneNames
{
    public const string Logo = "Logo";
    public const string MenuStart = "MenuStart";
    public const string ChooseSeries = "ChooseSeries";
    public const string IceLevels = "IceLevels";
    public const string DesertLevels = "DesertLevels";
    public const string Dialogue = "Dialogue";
    public const string Game = "Game";
    public const string Congratulations = "Congratulations";
}
