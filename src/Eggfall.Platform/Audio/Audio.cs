namespace Eggfall.Platform;

/// <summary>A sound: mono PCM samples in -1..1 at a sample rate, made by the game's synthesiser.
/// A clip can be made from a recipe that is rendered on first use (or ahead, on a worker thread,
/// through <see cref="Prepare"/>), so a scene can hold every clip it may play without waiting for all of them.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    /// <summary>A clip from samples already made (tests, short generated sounds).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples come from <paramref name="render"/> the first time they are needed,
    /// once even when several threads ask at the same moment.</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    /// <summary>The name the game's content asks for the clip by; it also names the clip in the error log.</summary>
    public string Name { get; }
    /// <summary>The mono samples in -1..1; reading them renders the clip if it was not rendered yet (which may take a moment).</summary>
    public float[] Samples => _samples.Value;
    /// <summary>Whether the samples exist already, so playing the clip now costs no rendering.</summary>
    public bool IsReady => _samples.IsValueCreated;

    /// <summary>Renders the clip on a worker thread now, so it is ready when it is first played.</summary>
    public void Prepare()
    {
        if (!_samples.IsValueCreated) ThreadPool.QueueUserWorkItem(static c => _ = ((AudioClip)c!).Samples, this);
    }
    /// <summary>Samples per second, which with the sample count gives the clip's length.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds at normal speed.</summary>
    public float Length => (float)Samples.Length / SampleRate;
    /// <summary>Where the back end keeps its copy of the sound.</summary>
    public object? BackendHandle { get; set; }
    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>The sound device behind the audio sources. The desktop back end plays through MonoGame;
/// headless runs and machines without a device use none, and the game plays silently.</summary>
public interface IAudioBackend
{
    /// <summary>Makes a device voice for the clip; null when the device cannot play it (the source then
    /// plays silently, its clock still running).</summary>
    object? CreateVoice(AudioClip clip, bool loop);
    /// <summary>Starts a voice from its beginning at the volume (0 to 1) and pitch (a speed factor).</summary>
    void Play(object voice, float volume, float pitch);
    /// <summary>Holds a voice where it is, for <see cref="Resume"/>.</summary>
    void Pause(object voice);
    /// <summary>Goes on with a paused voice from where it was held.</summary>
    void Resume(object voice);
    /// <summary>Silences a voice for good; <see cref="Release"/> follows.</summary>
    void Stop(object voice);
    /// <summary>Called each frame a source plays, so volume and pitch changes are heard at once.</summary>
    void Update(object voice, float volume, float pitch);
    /// <summary>Gives the voice's device resources back; the voice is not used again.</summary>
    void Release(object voice);
}

/// <summary>
/// An audio source: a clip, looping, volume, pitch (a speed factor: 2 plays twice as fast and an
/// octave higher), play, delayed play, pause, stop and is-playing. Volumes at or above 1 play at
/// full volume, at or below 0 silently. Its play state is kept here, so it behaves the same with
/// or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    internal object? Voice;
    internal float Position;     // seconds into the clip at normal speed
    internal float DelayLeft;
    internal bool Playing, Paused, Scheduled;

    /// <summary>What the source plays; changing it stops what was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Whether the clip starts over when it ends (music, engine hum); read when playing starts.</summary>
    public bool Loop { get; set; }
    /// <summary>Loudness from 0 (silent) to 1 (full); values outside are clamped when played.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Speed factor: 2 plays twice as fast and an octave higher, 0.5 half as fast and an octave lower.</summary>
    public float Pitch { get; set; } = 1f;
    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip plays (or waits for its delayed start); false once it ended, paused or stopped.</summary>
    public bool IsPlaying => (Playing || Scheduled) && !Paused;
    /// <summary>Seconds into the clip.</summary>
    public float Time => Position;

    /// <summary>The volume as it is heard: <see cref="Volume"/> kept within 0 to 1.</summary>
    public float EffectiveVolume => Math.Clamp(Volume, 0f, 1f);

    /// <summary>Plays the clip from its start, replacing what the source was playing; nothing happens without a clip.</summary>
    public void Play()
    {
        if (_clip is null) return;
        Engine.Audio.Start(this, 0f);
    }

    /// <summary>As <see cref="Play"/>, after that many seconds of game time; <see cref="IsPlaying"/> is true while it waits.</summary>
    public void PlayDelayed(float seconds)
    {
        if (_clip is null) return;
        Engine.Audio.Start(this, Math.Max(0f, seconds));
    }

    /// <summary>Plays another clip once at this source's volume and pitch, over what it plays now; the
    /// shot cannot be paused or stopped, so use it for short effects (a catch, a click).</summary>
    public void PlayOneShot(AudioClip clip) => Engine.Audio.PlayOneShot(clip, EffectiveVolume, Pitch);

    /// <summary>Holds the clip where it is (the pause window); <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        Paused = true;
        Engine.Audio.PauseVoice(this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the clip; does nothing if the source was not paused.</summary>
    public void UnPause()
    {
        if (!Paused) return;
        Paused = false;
        Engine.Audio.ResumeVoice(this);
    }

    /// <summary>Ends the clip and forgets its place; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (!Playing && !Scheduled && !Paused) return;
        Engine.Audio.StopSource(this);
    }

    internal override void OnActivated()
    {
        if (PlayOnAwake) Play();
    }

    internal override void OnDeactivated() => Stop();
    internal override void OnRemoved() => Stop();

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (AudioSource)source;
        _clip = s._clip;
        Loop = s.Loop;
        Volume = s.Volume;
        Pitch = s.Pitch;
        PlayOnAwake = s.PlayOnAwake;
    }
}

/// <summary>Keeps every playing source's clock and mirrors it on the sound device.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<AudioSource> _active = new(64);
    private readonly List<(object voice, float left)> _oneShots = new(16);

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The sound device; null plays silently. Sources already playing when a device arrives
    /// (a scene started before the window opened its sound device) are heard from then on.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (value is null) return;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i] is { Playing: true, Voice: null } s) StartVoice(s);
        }
    }

    private IAudioBackend? _backend;
    /// <summary>Sources playing, paused or waiting for a delayed start now (scene dumps, tests).</summary>
    public int PlayingCount => _active.Count;

    internal void Start(AudioSource s, float delay)
    {
        StopSource(s);
        s.Position = 0f;
        s.Paused = false;
        if (delay > 0f)
        {
            s.Scheduled = true;
            s.DelayLeft = delay;
        }
        else
        {
            s.Playing = true;
            StartVoice(s);
        }
        if (!_active.Contains(s)) _active.Add(s);
    }

    private void StartVoice(AudioSource s)
    {
        if (Backend is null || s.Clip is null) return;
        try
        {
            s.Voice = Backend.CreateVoice(s.Clip, s.Loop);
            if (s.Voice != null) Backend.Play(s.Voice, s.EffectiveVolume, s.Pitch);
        }
        catch (Exception e)
        {
            _engine.Log.Write($"Sound '{s.Clip.Name}' could not be played: {e.Message}");
            s.Voice = null;
        }
    }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (Backend is null) return;
        var v = Backend.CreateVoice(clip, false);
        if (v is null) return;
        Backend.Play(v, volume, pitch);
        _oneShots.Add((v, clip.Length / Math.Max(0.01f, pitch)));
    }

    internal void PauseVoice(AudioSource s)
    {
        if (s.Voice != null) Backend?.Pause(s.Voice);
    }

    internal void ResumeVoice(AudioSource s)
    {
        if (s.Voice != null) Backend?.Resume(s.Voice);
    }

    internal void StopSource(AudioSource s)
    {
        if (s.Voice != null && Backend != null)
        {
            Backend.Stop(s.Voice);
            Backend.Release(s.Voice);
        }
        s.Voice = null;
        s.Playing = s.Scheduled = s.Paused = false;
        _active.Remove(s);
    }

    /// <summary>Advances every source by one frame: delayed starts, clip ends, volume and pitch changes.</summary>
    internal void Update(float dt)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.Paused) continue;
            if (s.Scheduled)
            {
                s.DelayLeft -= dt;
                if (s.DelayLeft > 0f) continue;
                s.Scheduled = false;
                s.Playing = true;
                StartVoice(s);
                continue;
            }
            var clip = s.Clip;
            if (clip is null) { StopSource(s); continue; }
            s.Position += dt * Math.Max(0f, s.Pitch);
            if (s.Position >= clip.Length)
            {
                if (s.Loop) s.Position %= Math.Max(clip.Length, 1e-3f);
                else { StopSource(s); continue; }
            }
            if (s.Voice != null) Backend?.Update(s.Voice, s.EffectiveVolume, s.Pitch);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = _oneShots[i];
            left -= dt;
            if (left <= 0f)
            {
                Backend?.Release(v);
                _oneShots.RemoveAt(i);
            }
            else _oneShots[i] = (v, left);
        }
    }

    /// <summary>Stops everything (scene change, exit).</summary>
    public void StopAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) StopSource(_active[i]);
    }
}
