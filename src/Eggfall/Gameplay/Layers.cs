namespace Eggfall.Gameplay;

/// <summary>Physics layers of the game scene.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ui = 5;
    public const int Landed = 10;
    public const int Projectile = 12;
    public const int Falling = 15;
    public const int Catchable = 16;
    public const int Cart = 20;
    public const int CartBody = 21;
    public const int Ground = 22;
    public const int Boss = 23;
    public const int Sky = 24;
    /// <summary>The roadrunner's landing foot: it meets the ground strip and nothing else.</summary>
    public const int BossFoot = 25;
}
