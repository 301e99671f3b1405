namespace Eggfall.Platform;

/// <summary>A sound: mono 16-bit PCM at a sample rate, made by the game's synthesiser. A clip made
/// from a recipe is rendered only when its sound is needed: on a worker thread through
/// <see cref="Prepare"/> (the sound device asks when the clip is first played), never in a run
/// without a sound device. Its length is known without rendering when the recipe's length is
/// given. <see cref="Release"/> lets go of the rendered sound; it is rendered again if played later.</summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _render;
    private readonly object _gate = new();
    private byte[]? _pcm;
    private int _length;
    private Task? _rendering;

    /// <summary>A clip from samples already made (tests, short generated sounds).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        _pcm = ToPcm16(samples);
        _length = samples.Length;
    }

    /// <summary>A clip rendered from a recipe when needed; <paramref name="lengthInSamples"/> is its rendered
    /// length when known ahead (null: rendering tells).</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate, int? lengthInSamples = null)
    {
        Name = name;
        _render = render;
        SampleRate = sampleRate;
        _length = lengthInSamples ?? -1;
    }

    /// <summary>The name the game's content asks for the clip by; it also names the clip in the error log.</summary>
    public string Name { get; }
    /// <summary>Samples per second, which with the sample count gives the clip's length.</summary>
    public int SampleRate { get; }

    /// <summary>True while the rendered sound is held.</summary>
    public bool IsReady => Volatile.Read(ref _pcm) != null;

    /// <summary>The sound as signed 16-bit little-endian PCM, rendered now if it is not yet.</summary>
    public byte[] Pcm16
    {
        get
        {
            var pcm = Volatile.Read(ref _pcm);
            if (pcm != null) return pcm;
            Task? rendering;
            lock (_gate) rendering = _rendering;
            rendering?.Wait();
            lock (_gate) return _pcm ??= RenderNow();
        }
    }

    /// <summary>Samples in -1..1 (a fresh array each call, for tools and tests).</summary>
    public float[] Samples
    {
        get
        {
            var pcm = Pcm16;
            var samples = new float[pcm.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8)) / (float)short.MaxValue;
            return samples;
        }
    }

    /// <summary>Length in samples at normal speed.</summary>
    public int LengthInSamples
    {
        get
        {
            if (Volatile.Read(ref _length) < 0) _ = Pcm16;
            return _length;
        }
    }

    /// <summary>Length in seconds at normal speed.</summary>
    public float Length => (float)LengthInSamples / SampleRate;

    /// <summary>Renders the clip on a worker thread now, so it is ready when it is played.</summary>
    public void Prepare()
    {
        if (_render is null) return;
        lock (_gate)
        {
            if (_pcm != null || _rendering != null) return;
            _rendering = Task.Run(() =>
            {
                var pcm = RenderNow();
                lock (_gate)
                {
                    _pcm ??= pcm;
                    _rendering = null;
                }
            });
        }
    }

    /// <summary>Lets go of the rendered sound and of the sound device's copy; played again, it is rendered again.</summary>
    public void Release()
    {
        if (_render is null) return;
        lock (_gate) _pcm = null;
        if (BackendHandle is IDisposable handle) handle.Dispose();
        BackendHandle = null;
    }

    private byte[] RenderNow()
    {
        var samples = _render!();
        var pcm = ToPcm16(samples);
        Volatile.Write(ref _length, samples.Length);
        return pcm;
    }

    /// <summary>Samples as signed 16-bit little-endian PCM, clipped at full scale.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    /// <summary>Where the back end keeps its copy of the sound (disposed with <see cref="Release"/> when disposable).</summary>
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
    internal bool Playing, Paused, Scheduled, WaitingForSound;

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
        if (!Heard(s.Clip))
        {
            // Rendered on a worker thread; the source is heard from the frame its sound is ready.
            s.Clip.Prepare();
            s.WaitingForSound = true;
            return;
        }
        s.WaitingForSound = false;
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

    /// <summary>True when the device can start the clip now: its sound is rendered, or short enough to
    /// render on the spot (an effect takes a few milliseconds); music is rendered on a worker thread
    /// and heard from the frame it is ready, so a scene's first frame never waits for it.</summary>
    private static bool Heard(AudioClip clip) =>
        clip.IsReady || clip.BackendHandle != null || clip.LengthInSamples <= clip.SampleRate * ContentLibrary.PrepareAheadSeconds;

    internal void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (Backend is null) return;
        if (!Heard(clip))
        {
            clip.Prepare();
            _waitingShots.Add((clip, volume, pitch, OneShotPatience));
            return;
        }
        StartOneShot(clip, volume, pitch);
    }

    /// <summary>How long a one-shot whose sound is still being rendered may wait before it is dropped.</summary>
    private const float OneShotPatience = 0.25f;
    private readonly List<(AudioClip clip, float volume, float pitch, float left)> _waitingShots = new(8);

    private void StartOneShot(AudioClip clip, float volume, float pitch)
    {
        var v = Backend!.CreateVoice(clip, false);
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
        s.Playing = s.Scheduled = s.Paused = s.WaitingForSound = false;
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
            else if (s.WaitingForSound && Backend != null && Heard(clip)) StartVoice(s);
        }
        for (int i = _waitingShots.Count - 1; i >= 0; i--)
        {
            var (clip, volume, pitch, left) = _waitingShots[i];
            left -= dt;
            if (Backend != null && Heard(clip))
            {
                _waitingShots.RemoveAt(i);
                StartOneShot(clip, volume, pitch);
            }
            else if (left <= 0f || Backend is null) _waitingShots.RemoveAt(i);
            else _waitingShots[i] = (clip, volume, pitch, left);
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
