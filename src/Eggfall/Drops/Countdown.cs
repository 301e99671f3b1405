using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// The level's clock, on the spawner's object: counts the level's time down while the game runs
/// (not in free mode or on the shooting level), shows it on the HUD in a colour that turns from
/// green to orange to red, and ends the level when it runs out: a survival or timed level is won,
/// the owl's level lost, an ordinary level rated by its catch.
/// </summary>
[ExecutionOrder(-50)]
public sealed class Countdown : GameBehaviour
{
    public static readonly Color Green = new(0.6556604f, 1.0f, 0.7431117f, 1f);
    public static readonly Color Orange = new(0.9607843f, 0.8518336f, 0.4784314f, 1f);
    public static readonly Color Red = new(0.990566f, 0.2581163f, 0.2196066f, 1f);

    public LevelScore? score;
    public GamePause? pause;
    public Hud? hud;
    /// <summary>Ticks each of the clock's last <see cref="TickedSeconds"/> seconds.</summary>
    public AudioSource? lastSecondsSound;
    public const int TickedSeconds = 5;

    private float timerGame;
    private int timeGame;
    private string seconds = "00";
    private string minutes = "00";
    private Color colour;
    private int _shownTime = int.MinValue;
    private Text? _counterText;
    private string[] _clockTexts = Array.Empty<string>();

    /// <summary>Whole seconds left.</summary>
    public int TimeLeft => timeGame;

    /// <summary>The colour the clock shows now.</summary>
    public Color ClockColor => colour;

    protected override void Start()
    {
        timerGame = Session.Clock.Length;
        timeGame = (int)timerGame;
        // The clock of this game from the start: the sky descent's landing reads it before the first tick.
        Session.Clock.Shown = timeGame;
        // Every text the clock can show, made once, so the running clock makes no new strings.
        _clockTexts = new string[Math.Max(0, timeGame) + 1];
        for (int t = 0; t < _clockTexts.Length; t++) _clockTexts[t] = TwoDigits.Of(t / 60) + " : " + TwoDigits.Of(t % 60);
    }

    private string ClockText(int t) => (uint)t < (uint)_clockTexts.Length ? _clockTexts[t] : minutes + " : " + seconds;

    protected override void Update()
    {
        if (score is null || pause is null) return;
        bool clockRuns = !(Session.Mode is LevelMode.Free or LevelMode.Shooting)
                         && !score.gameOver && !pause.paused;
        if (!clockRuns)
        {
            hud?.counter?.SetActive(false);
            return;
        }
        hud?.counter?.SetActive(true);
        timerGame -= Time.DeltaTime;
        timeGame = (int)timerGame;
        Session.Clock.Shown = timeGame;
        if (timeGame != _shownTime)
        {
            seconds = TwoDigits.Of(timeGame % 60);
            minutes = TwoDigits.Of(timeGame / 60);
        }
        if (timeGame == 0)
        {
            if (Session.Mode is LevelMode.Survival or LevelMode.TimedFreePlay) score.Win();
            else if (Session.Mode == LevelMode.OwlBoss) score.Lose(LevelScore.OwlMessage);
            else score.RateCatch();
        }
        if (Session.Clock.Length * 0.5f - 1 < timeGame) colour = Green;
        else if (timeGame >= 11) colour = Orange;
        else colour = Red;
        _counterText ??= hud?.counter?.GetComponent<Text>();
        if (_counterText is null) return;
        if (timeGame != _shownTime)
        {
            _shownTime = timeGame;
            _counterText.Value = ClockText(timeGame);
            if (timeGame is > 0 and <= TickedSeconds) lastSecondsSound?.Play();
        }
        // The label shows 8-bit colour channels.
        _counterText.Color = Color.FromBytes((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), (byte)(colour.A * 255));
    }
}
