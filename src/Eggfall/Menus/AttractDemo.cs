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
public sealed class AttractDemo : Behaviour
{
    private const float AfterEnd = 3f;

    /// <summary>True from the moment the menu starts a demonstration until it hands back.</summary>
    public static bool Active { get; private set; }

    private static float s_music, s_effects;
    private static bool s_free;
    private static int s_series, s_level;
    private static string? s_seriesName;
    private static bool s_buttons, s_returnToButtons;

    public UICanvas? canvas;
    private float _ended;
    private bool _leaving;

    /// <summary>Sets the game state for the demonstration level and freezes the stored preferences.
    /// <paramref name="buttonsShown"/>: the menu showed its mode buttons, so it comes back with them.</summary>
    public static void Start(Engine engine, int series, int level, bool buttonsShown = false)
    {
        s_buttons = buttonsShown;
        s_returnToButtons = false;
        s_music = BasicValues.songsVolume;
        s_effects = BasicValues.effectsVolume;
        s_free = BasicValues.isFreeMode;
        s_series = BasicValues.series;
        s_level = BasicValues.level;
        s_seriesName = BasicValues.seriesName;
        Active = true;
        engine.Prefs.Frozen = true;
        BasicValues.songsVolume = Math.Clamp(s_music, 0f, 1f) * 0.5f;
        BasicValues.effectsVolume = Math.Clamp(s_effects, 0f, 1f) * 0.5f;
        BasicValues.isFreeMode = false;
        BasicValues.series = series;
        BasicValues.SetSeriesName(series);
        BasicValues.level = level;
        BasicValues.Setup();
    }

    /// <summary>Puts back what the demonstration changed.</summary>
    public static void Stop(Engine engine)
    {
        if (!Active) return;
        Active = false;
        engine.Prefs.Frozen = false;
        engine.Input.ReleaseAllKeys();
        BasicValues.songsVolume = s_music;
        BasicValues.effectsVolume = s_effects;
        BasicValues.isFreeMode = s_free;
        BasicValues.series = s_series;
        BasicValues.level = s_level;
        BasicValues.seriesName = s_seriesName;
        BasicValues.Setup();
        s_returnToButtons = s_buttons;
    }

    /// <summary>True once, for the menu a demonstration hands back to, when the player had left it
    /// at its mode buttons.</summary>
    public static bool TakeReturnToButtons()
    {
        bool back = s_returnToButtons;
        s_returnToButtons = false;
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
        if (canvas is { gameOver: true }) _ended += Time.DeltaTime;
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
