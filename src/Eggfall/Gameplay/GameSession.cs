using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>
/// The state of one running game, shared by its scenes: the series and level chosen, the mode of
/// the level being played, the spawner's settings, the level clock, the screen borders and the
/// volumes. One session belongs to one engine, which carries it in <see cref="Engine.GameState"/>:
/// behaviours read it as <see cref="GameBehaviour.Session"/>, scene builders and helpers through
/// <see cref="SessionAccess"/>, so two games can run side by side in one process. Nothing here is
/// stored between runs; progress lives in the stored preferences.
/// </summary>
public sealed class GameSession
{
    /// <summary>The mode of the game being played: <see cref="LevelMode.Free"/> from the moment the
    /// player picks free mode, otherwise the rules of the story level (ordinary until the game scene
    /// applies its level's rules).</summary>
    public LevelMode Mode { get; set; }
    /// <summary>The series of the climate chosen: 0 and 1 are the Ice climate's halves, 2 and 3 the Desert's.</summary>
    public int Series { get; set; }
    /// <summary>The story level (0 to 19; 20 once a climate's last level is won). In free mode, the
    /// stage drawn for the game (0 to 3).</summary>
    public int Level { get; set; }
    /// <summary>The progress key of the climate being played (<see cref="PrefKeys.IceLevels"/> or
    /// <see cref="PrefKeys.DesertLevels"/>), null before a climate is chosen.</summary>
    public string? SeriesName { get; set; }
    /// <summary>Set when a climate's last level is won, so its ending conversation plays next.</summary>
    public bool ClimateFinished { get; set; }

    public SpawnerSettings Spawner { get; } = new();
    public LevelClock Clock { get; } = new();
    public ScreenBorders Borders { get; } = new();
    public Volumes Volumes { get; } = new();
    /// <summary>The keys and pad buttons the player drives, fires and pauses with.</summary>
    public ControlBindings Controls { get; } = new();
    /// <summary>The assist game speed in percent (100 at full speed): the game scene runs its time at
    /// this share of real time.</summary>
    public int GameSpeed { get; set; } = AssistSpeed.Full;
    /// <summary>The slowest speed the level being played has run at; the end window marks it, and a
    /// free game's record made below full speed stays on this computer.</summary>
    public int SlowestSpeedThisGame { get; set; } = AssistSpeed.Full;
    public bool PlayedWithAssist => SlowestSpeedThisGame < AssistSpeed.Full;
    /// <summary>What a demonstration level put aside, to be given back when it ends.</summary>
    public DemoState Demo { get; } = new();

    public bool IsFree => Mode == LevelMode.Free;
    public bool IsBossLevel => Mode is LevelMode.MiniBoss or LevelMode.OwlBoss or LevelMode.RoadRunnerBoss;

    /// <summary>The player picked free mode (true) or the story (false).</summary>
    public void ChooseFree(bool free)
    {
        if (free) Mode = LevelMode.Free;
        else if (Mode == LevelMode.Free) Mode = LevelMode.Ordinary;
    }

    /// <summary>Resets what a level's rules set before the next level is set up: an ordinary level
    /// (free mode stays free), the spawner as at the first level, a two-minute clock. The volumes,
    /// the series and level, the clock's seconds, the finished climate, the borders and the series
    /// name stay.</summary>
    public void StartLevel()
    {
        if (Mode != LevelMode.Free) Mode = LevelMode.Ordinary;
        Spawner.Reset();
        Clock.Length = LevelClock.DefaultLength;
    }

    /// <summary>Series 0 and 1 are the Ice climate, 2 and 3 the Desert; any other number leaves the name.</summary>
    public void NameSeries(int series)
    {
        if (series is 0 or 1) SeriesName = PrefKeys.IceLevels;
        else if (series is 2 or 3) SeriesName = PrefKeys.DesertLevels;
    }

    /// <summary>The story level the session names, or null in free mode or outside both climates.</summary>
    public LevelRow? CurrentLevel =>
        IsFree || LevelTable.ClimateOf(Series) is not { } climate ? null : LevelTable.For(climate, Level);
}

/// <summary>What the spawner drops and how fast: bursts of <see cref="BurstMin"/> to
/// <see cref="BurstMax"/> (less one) drops, each followed by a wait of up to <see cref="LongestWait"/>
/// seconds; each difficulty step shortens the wait and lengthens the bursts up to the limits.</summary>
public sealed class SpawnerSettings
{
    public const float FirstLongestWait = 3.0f;
    public const int FirstBurstMin = 1;
    public const int FirstBurstMax = 3;

    /// <summary>Eggs (and rotten eggs and bombs) fall.</summary>
    public bool DropsEggs { get; set; }
    /// <summary>The power-ups and blocks fall.</summary>
    public bool DropsSpecials { get; set; }
    public float LongestWait { get; set; } = FirstLongestWait;
    public int BurstMin { get; set; } = FirstBurstMin;
    public int BurstMax { get; set; } = FirstBurstMax;
    /// <summary>Every limit is reached: no step makes the spawner harder.</summary>
    public bool AtMaximum { get; set; }

    /// <summary>As every level starts: everything falls, at the first level's pace.</summary>
    public void Reset()
    {
        LongestWait = FirstLongestWait;
        BurstMin = FirstBurstMin;
        BurstMax = FirstBurstMax;
        AtMaximum = false;
        DropsEggs = true;
        DropsSpecials = true;
    }

    /// <summary>One step harder: shorter waits between drops, longer bursts, until the limits.</summary>
    public void StepHarder()
    {
        if (LongestWait > 0.75f) LongestWait -= 0.3f;
        if (BurstMax <= 7) BurstMax++;
        if (BurstMin <= 4) BurstMin++;
        if (LongestWait <= 0.75f && BurstMax == 8 && BurstMin == 5) AtMaximum = true;
    }
}

/// <summary>The level clock: how long a level lasts and the whole seconds it shows now.</summary>
public sealed class LevelClock
{
    public const float DefaultLength = 120f;

    /// <summary>Seconds the clock starts from (two minutes; three in a timed free-play level).</summary>
    public float Length { get; set; } = DefaultLength;
    /// <summary>The whole seconds the running clock shows (in free mode, which has no clock, the
    /// seconds played).</summary>
    public int Shown { get; set; }
}

/// <summary>The edges of the play band in world units, from the camera and the level's rules.</summary>
public sealed class ScreenBorders
{
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }
}

/// <summary>The music and effects volumes, 0 (silent) to 1 (full), as the stored settings keep them
/// in percent; a fresh install plays at full volume, as a stored 100 % does.</summary>
public sealed class Volumes
{
    public const float AtLaunch = 1f;

    public float Music { get; set; } = AtLaunch;
    public float Effects { get; set; } = AtLaunch;
}

/// <summary>The main menu's state that a demonstration level puts aside and gives back.</summary>
public sealed class DemoState
{
    /// <summary>True from the moment the menu starts a demonstration until it hands back.</summary>
    public bool Active { get; set; }
    public float Music { get; set; }
    public float Effects { get; set; }
    public bool Free { get; set; }
    public int Series { get; set; }
    public int Level { get; set; }
    public string? SeriesName { get; set; }
    /// <summary>The menu showed its mode buttons when the demonstration began.</summary>
    public bool ButtonsShown { get; set; }
    /// <summary>Set when a demonstration has handed back to a menu that showed its mode buttons.</summary>
    public bool ReturnToButtons { get; set; }
    /// <summary>Set when a record's game was watched from the board: the menu opens on the board again.</summary>
    public bool OpenBoard { get; set; }
}

/// <summary>Where scene builders and static helpers find the session of the game they belong to.</summary>
public static class SessionAccess
{
    /// <summary>Gives <paramref name="engine"/> a fresh session, as a game has at launch.</summary>
    public static GameSession StartSession(this Engine engine)
    {
        var session = new GameSession();
        engine.GameState = session;
        return session;
    }

    extension(Engine engine)
    {
        /// <summary>The session of the game this engine runs.</summary>
        public GameSession Session => engine.GameState as GameSession
            ?? throw new InvalidOperationException("The engine has no game session.");
    }
}

/// <summary>A behaviour of the game: a behaviour that reads or sets the game's session.</summary>
public abstract class GameBehaviour : Behaviour
{
    private GameSession? _session;

    /// <summary>The session of the game this behaviour's scene belongs to (looked up once: a
    /// behaviour never changes engine).</summary>
    protected GameSession Session => _session ??= Engine.Session;
}
