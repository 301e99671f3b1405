namespace Eggfall.Gameplay;

/// <summary>Object tags the game's behaviours test.</summary>
public static class Tags
{
    public const string NormalEgg = "Normal Egg";
    public const string RottenEgg = "Rotten Egg";
    public const string Bomb = "Bomb";
    public const string HeartItem = "Heart Item";
    public const string SpeedItem = "Speed Item";
    public const string ShieldItem = "Shield Item";
    public const string Ice = "Ice";
    public const string Branch = "Branch";
    public const string Projectile = "Projectile";
    /// <summary>Worn by what has landed on the ground strip or burst in the air: nothing collects or harms with it any more.</summary>
    public const string Landed = "Platform";
    public const string Bird = "Bird";
    public const string Bear = "Bear";
    public const string Cactus = "Cactus";
    public const string RoadRunner = "RoadRunner";
    public const string Window = "Window";
    public const string Exceptioned = "Exceptioned";
}
