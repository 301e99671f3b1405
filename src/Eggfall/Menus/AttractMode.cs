using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Replays;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The main menu left alone for <see cref="IdleSeconds"/> plays a demonstration: a random ordinary
/// level that the game's own player plays, at half volume, under a "Press any key" banner. The
/// stored preferences are frozen for the whole demonstration, so it never writes progress,
/// stars or records.
/// </summary>
public sealed class AttractMode : Behaviour
{
    public const float IdleSeconds = 30f;

    public MenuStart? menu;
    private float _idle;
    private System.Numerics.Vector2 _pointer;

    /// <summary>Seconds since the player last did anything on the menu.</summary>
    public float Idle => _idle;

    protected override void Start() => _pointer = Input.PointerWorld;

    protected override void Update()
    {
        var p = Input.PointerWorld;
        bool moved = System.Numerics.Vector2.DistanceSquared(p, _pointer) > 1e-6f;
        _pointer = p;
        if (moved || Controls.AnyInput(Input) || Input.Pad.Get(PadButton.DPadLeft) || Input.Pad.Get(PadButton.DPadRight)
            || menu?.async is not null || Scene.AnyActiveWithTag(Tags.Window))
        {
            _idle = 0f;
            return;
        }
        _idle += Time.DeltaTime;
        if (_idle >= IdleSeconds) Begin();
    }

    private void Begin()
    {
        _idle = 0f;
        bool buttons = menu?.storyButton is { ActiveSelf: true };
        // The best record that kept its game shows that game; without one the game's own player plays.
        if (Scene.FindObjectOfType<LocalDatabase>(includeInactive: true)?.Board is { Count: > 0 } board
            && RecordReplays.PathOf(Engine, board[0]) is { } best && Engine.Service<ReplayShow>() is { } show)
        {
            Engine.Session.Demo.ButtonsShown = buttons;
            if (show.Watch(best, toBoard: false, anyInputLeaves: true)) return;
        }
        // An ordinary level of either climate: no briefing, no special rules.
        int series, level;
        do
        {
            series = Random.Range(0, 2) * 2;
            level = Random.Range(1, 20);
        } while (PrefKeys.Briefing(series < 2, level) is not null);
        if (level > 9) series++;
        AttractDemo.Start(Engine, series, level, buttonsShown: buttons);
        Scenes.Load(SceneNames.Game);
    }
}
