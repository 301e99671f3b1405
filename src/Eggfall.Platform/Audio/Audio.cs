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
        Peaks = PeakEnvelope.Of(samples);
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
        Peaks ??= PeakEnvelope.Of(samples);
        Volatile.Write(ref _length, samples.Length);
        return pcm;
    }

    /// <summary>The clip's loudest sample block by block, known once it has been rendered (kept when the
    /// sound is released): what the mix looks ahead at to keep the sum of its voices below full scale.</summary>
    public PeakEnvelope? Peaks { get; private set; }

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

/// <summary>A clip's loudest sample in each block of <see cref="BlockSamples"/>: the mix reads it ahead
/// of where each voice plays to know, before it is heard, how loud the sum of its voices can get.</summary>
public sealed class PeakEnvelope
{
    /// <summary>Samples per block (about 12 ms at 44.1 kHz).</summary>
    public const int BlockSamples = 512;
    private readonly float[] _blocks;

    private PeakEnvelope(float[] blocks) => _blocks = blocks;

    /// <summary>The envelope of these samples (values past full scale count as full scale, as they are played).</summary>
    public static PeakEnvelope Of(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var blocks = new float[Math.Max(1, (samples.Length + BlockSamples - 1) / BlockSamples)];
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (float.IsNaN(a)) continue;
            if (a > 1f) a = 1f;
            ref float b = ref blocks[i / BlockSamples];
            if (a > b) b = a;
        }
        return new PeakEnvelope(blocks);
    }

    /// <summary>The loudest sample from sample <paramref name="from"/> to <paramref name="to"/>; a looping
    /// clip wraps round, any other reads nothing before its start or after its end.</summary>
    public float Max(long from, long to, bool loop)
    {
        int n = _blocks.Length;
        long first = Math.DivRem(from, BlockSamples, out long r1) - (r1 < 0 ? 1 : 0);
        long last = Math.DivRem(to, BlockSamples, out long r2) - (r2 < 0 ? 1 : 0);
        if (last - first >= n) last = first + n - 1;
        float max = 0f;
        for (long b = first; b <= last; b++)
        {
            long i = b;
            if (loop) i = ((b % n) + n) % n;
            else if (b < 0 || b >= n) continue;
            if (_blocks[i] > max) max = _blocks[i];
        }
        return max;
    }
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
    /// <summary>Called each frame a voice plays, so volume and pitch changes are heard at once.</summary>
    void Update(object voice, float volume, float pitch);
    /// <summary>Gives the voice's device resources back; the voice is not used again.</summary>
    void Release(object voice);
    /// <summary>True once the device has played a voice that does not loop to its last sample (what it
    /// still held in its buffers included). A sound that ends is let go only then, so the device's
    /// latency never cuts its end. A device that cannot tell answers false, and the voice is let go a
    /// while after its length has passed in game time.</summary>
    bool HasEnded(object voice) => false;
    /// <summary>Makes the device's copy of a clip whose sound is rendered, and <paramref name="voices"/>
    /// voices of it, ahead of its first play: a scene's sounds are made as it starts, so the first
    /// time one is heard in play makes nothing new. A device that needs nothing ahead ignores it.</summary>
    void Prepare(AudioClip clip, int voices) { }
}

/// <summary>
/// An audio source: a clip, looping, volume, pitch (a speed factor: 2 plays twice as fast and an
/// octave higher), play, delayed play, pause, stop and is-playing. Volumes at or above 1 play at
/// full volume, at or below 0 silently. Its play state is kept here, so it behaves the same with
/// or without a sound device: it stops playing when its clip's length has passed in game time,
/// while the device plays the sound out to its last sample. A sound that does not loop also plays
/// out when its object is destroyed (a bomb's explosion outlives the bomb); stopping it, changing
/// its clip or playing it again cuts it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    internal AudioSystem.Playback? Sound;
    internal float Position;     // seconds into the clip at normal speed
    internal float DelayLeft;
    internal bool Playing, Paused, Scheduled, WaitingForSound;
    // Whether the source is in the audio system's list of sources playing or about to.
    internal bool InActiveList;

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
    /// <summary>A piece of music: it is lowered under a jingle (<see cref="DucksMusic"/>), and when its
    /// scene ends while it loops, a source of the next scene that plays the same clip as music takes it
    /// over where it is, so one theme runs on from screen to screen.</summary>
    public bool IsMusic { get; set; }
    /// <summary>While this source's sound plays, music is lowered under it (the win and loss tunes).</summary>
    public bool DucksMusic { get; set; }
    /// <summary>The source is heard at <see cref="Volume"/> times <see cref="AudioSystem.EffectsVolume"/>:
    /// for effects whose own volume is a fixed level in the mix rather than the player's setting.</summary>
    public bool FollowsEffectsVolume { get; set; }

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
    public void PlayOneShot(AudioClip clip) => Engine.Audio.PlayOneShot(clip, Engine.Audio.VolumeOf(this), Pitch, DucksMusic);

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

    internal override void OnDeactivated() => Leave();
    internal override void OnRemoved() => Leave();

    /// <summary>Hidden, the source stops; destroyed, its sound plays out (or its music carries on).</summary>
    private void Leave()
    {
        if (!Playing && !Scheduled && !Paused) return;
        if (IsDestroyed) Engine.Audio.Outlive(this, GameObject.Scene.IsUnloaded);
        else Engine.Audio.StopSource(this);
    }

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (AudioSource)source;
        _clip = s._clip;
        Loop = s.Loop;
        Volume = s.Volume;
        Pitch = s.Pitch;
        PlayOnAwake = s.PlayOnAwake;
        IsMusic = s.IsMusic;
        DucksMusic = s.DucksMusic;
        FollowsEffectsVolume = s.FollowsEffectsVolume;
    }
}
