using System.Collections;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenery;

/// <summary>
/// The weather of the game scene. Its children are the weather effects (a "Rain" among them, and
/// "Effects", which carries no particle effect). It holds a rain mode (a dark stage, rain, a
/// slippery cart and thunder flashes), but no level turns weather on: every level is dry.
/// </summary>
public sealed class Weather : GameBehaviour, IPausable
{
    public const string Rain = "Rain";
    public const string EffectsChild = "Effects";
    private const float ThunderEvery = 4f;
    private const float FlashSeconds = 0.2f;
    /// <summary>The dark grey the stage takes under the rain.</summary>
    public static readonly Color RainStage = new(0.1886792f, 0.1824493f, 0.1824493f, 1f);

    // Set in the scene
    public GameObject? blankLandscape;
    public GameObject? stage;
    public AudioSource? effects;
    public AudioSource? backgroundSound;
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public Car? car;

    private bool paused;
    private bool isActive;
    private Routine _thunder;

    public bool IsActive => isActive;
    public Routine Thunder => _thunder;

    /// <summary>Rain on the first Ice level; no level calls it today (every level is dry).</summary>
    public void CheckIceLevels()
    {
        if (Session.Level != 0) return;
        isActive = true;
        ActivateClimate(Rain);
        if (car is not null) car.slippery = true;
    }

    /// <summary>Shows the weather effect called <paramref name="name"/>; rain also darkens the stage and brings thunder.</summary>
    public void ActivateClimate(string name)
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (child.Name == name) child.SetActive(true);
        }
        if (name != Rain) return;
        if (stage?.GetComponent<Renderer>() is { } r) r.Color = RainStage;
        if (backgroundSound is { IsPlaying: false }) backgroundSound.Play();
        // One storm at a time, however many effects the weather object carries.
        if (_thunder.IsRunning) return;
        _thunder = StartCoroutine(AwakeThunders());
    }

    /// <summary>Every 4 seconds of play, one chance in three of a flash and a thunderclap.</summary>
    public IEnumerator AwakeThunders()
    {
        while (true)
        {
            if (paused)
            {
                yield return Wait.Frame;
                continue;
            }
            yield return WaitSeconds(ThunderEvery);
            if (paused || Random.Range(0, 3) != 1) continue;
            blankLandscape?.SetActive(true);
            if (effects is not null)
            {
                effects.Clip = clips.Length > 0 ? clips[0] : null;
                effects.Loop = false;
                effects.Play();
            }
            yield return WaitSeconds(FlashSeconds);
            blankLandscape?.SetActive(false);
        }
    }

    public void OnPause()
    {
        if (!isActive) return;
        paused = true;
        effects?.Pause();
        backgroundSound?.Pause();
        ForEachShownEffect(static p => p.Pause());
    }

    public void OnResume()
    {
        if (!isActive) return;
        paused = false;
        // A thunderclap cut by the pause goes on; one that had finished is not heard again.
        effects?.UnPause();
        backgroundSound?.UnPause();
        if (backgroundSound is { IsPlaying: false }) backgroundSound.Play();
        ForEachShownEffect(static p => p.Play());
    }

    private void ForEachShownEffect(Action<ParticleEffect> action)
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (!child.ActiveSelf || child.Name == EffectsChild) continue;
            if (child.GetComponent<ParticleEffect>() is { } p) action(p);
        }
    }
}
