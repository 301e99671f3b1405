using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>
/// The demonstration level of <see cref="AttractMode"/> while it plays: the autoplayer drives, a
/// "Press any key" banner pulses, and any key, click, touch or pad button (or the level's end)
/// returns to the main menu with the volumes and the game state as they were.
/// </summary>
[ExecutionOrder(-300)]
public sealed class AttractDemo : GameBehaviour
{
    private const float AfterEnd = 3f;

    public LevelScore? score;
    private float _ended;
    private bool _leaving;

    /// <summary>Sets the game state for the demonstration level and freezes the stored preferences.
    /// <paramref name="buttonsShown"/>: the menu showed its mode buttons, so it comes back with them.</summary>
    public static void Start(Engine engine, int series, int level, bool buttonsShown = false)
    {
        var session = engine.Session;
        var demo = session.Demo;
        demo.ButtonsShown = buttonsShown;
        demo.ReturnToButtons = false;
        demo.Music = session.Volumes.Music;
        demo.Effects = session.Volumes.Effects;
        demo.Free = session.IsFree;
        demo.Series = session.Series;
        demo.Level = session.Level;
        demo.SeriesName = session.SeriesName;
        demo.Active = true;
        engine.Prefs.Frozen = true;
        session.Volumes.Music = Math.Clamp(demo.Music, 0f, 1f) * 0.5f;
        session.Volumes.Effects = Math.Clamp(demo.Effects, 0f, 1f) * 0.5f;
        session.ChooseFree(false);
        session.Series = series;
        session.NameSeries(series);
        session.Level = level;
        session.StartLevel();
    }

    /// <summary>Puts back what the demonstration changed.</summary>
    public static void Stop(Engine engine)
    {
        var session = engine.Session;
        var demo = session.Demo;
        if (!demo.Active) return;
        demo.Active = false;
        engine.Prefs.Frozen = false;
        engine.Input.ReleaseAllKeys();
        session.Volumes.Music = demo.Music;
        session.Volumes.Effects = demo.Effects;
        session.ChooseFree(demo.Free);
        session.Series = demo.Series;
        session.Level = demo.Level;
        session.SeriesName = demo.SeriesName;
        session.StartLevel();
        demo.ReturnToButtons = demo.ButtonsShown;
    }

    /// <summary>True once, for the menu a demonstration hands back to, when the player had left it
    /// at its mode buttons.</summary>
    public static bool TakeReturnToButtons(Engine engine)
    {
        var demo = engine.Session.Demo;
        bool back = demo.ReturnToButtons;
        demo.ReturnToButtons = false;
        return back;
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<AutoPlayer>() is null) GameObject.AddComponent<AutoPlayer>();
    }

    protected override void Update()
    {
        if (_leaving) return;
        // The autoplayer holds the arrows after this runs, so only the player's own input counts here.
        bool player = Controls.AnyInput(Input) || Input.PointerReleased;
        if (score is { gameOver: true }) _ended += Time.DeltaTime;
        if (!player && _ended < AfterEnd) return;
        _leaving = true;
        Stop(Engine);
        Scenes.Load(SceneNames.MenuStart);
    }

    protected override void OnDestroy()
    {
        // Left some other way (the window closed): nothing of the demonstration stays.
        if (!_leaving) Stop(Engine);
    }
}
