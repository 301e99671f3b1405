using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// The stage of the game scene, on the HUD object: the background and decoration of the series
/// played (in free mode one of four at random) and its music, which follows the music volume and
/// plays faster on a boss level.
/// </summary>
[ExecutionOrder(-100)]
public sealed class StageDressing : GameBehaviour
{
    private const float BossMusicPitch = 1.7f;
    /// <summary>The boss theme, played faster and so higher, sounds louder: it plays this much lower (-3 dB).</summary>
    private const float BossMusicLevel = 0.7f;

    public GameObject? stage, decoration;
    public Sprite?[] series = new Sprite?[4];
    public Sprite?[] decorationsSeries = new Sprite?[4];
    public AudioClip?[] clipsSeries = new AudioClip?[4];
    public Sprite?[] stages = new Sprite?[4];
    public Sprite?[] decorations = new Sprite?[4];
    public AudioClip?[] clips = new AudioClip?[4];
    public AudioSource? songThemes;
    public Hud? hud;
    private bool _bossTheme;

    protected override void Update()
    {
        if (songThemes is not null) songThemes.Volume = Session.Volumes.Music * (_bossTheme ? BossMusicLevel : 1f);
    }

    public void PrepareStage()
    {
        if (!Session.IsFree)
        {
            int s = Session.Series;
            stage?.SetPicture(At(series, s));
            decoration?.SetPicture(At(decorationsSeries, s));
            PlayMusic(At(clipsSeries, s));
            hud?.counter?.SetActive(true);
        }
        else
        {
            int index = Random.Range(0, 4);
            Session.Level = index;
            hud?.counter?.SetActive(false);
            stage?.SetPicture(At(stages, index));
            decoration?.SetPicture(At(decorations, index));
            PlayMusic(At(clips, index));
        }
    }

    /// <summary>A boss level's music: the series' theme, faster.</summary>
    public void PlayBossMusic()
    {
        if (songThemes is null) return;
        songThemes.Pitch = BossMusicPitch;
        _bossTheme = true;
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (songThemes is null) return;
        songThemes.Clip = clip;
        songThemes.Play();
    }

    private static T? At<T>(T?[] array, int i) where T : class => (uint)i < (uint)array.Length ? array[i] : null;
}
