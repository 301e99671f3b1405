namespace Eggfall.Platform;

/// <summary>
/// Keeps every playing source's clock and mirrors it on the sound device, and keeps the mix that
/// reaches the speakers clean:
/// <list type="bullet">
/// <item>a sound is let go only when the device says it has played it, so no end is lost in the
/// device's buffers; a sound that outlives its source (its object destroyed) plays out;</item>
/// <item>at most <see cref="MaxVoicesPerClip"/> voices of one clip sound at once (a crowd of
/// explosions adds nothing but level past that): a new one takes the place of the oldest;</item>
/// <item>a limiter looks ahead in every voice's <see cref="PeakEnvelope"/> and lowers the whole mix
/// when the sum could pass <see cref="Ceiling"/>, then lets it back up slowly;</item>
/// <item>music is lowered under a jingle, and a looping piece of music runs on into the next scene
/// when that scene plays the same piece.</item>
/// </list>
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices of one clip that may sound together.</summary>
    public const int MaxVoicesPerClip = 4;
    /// <summary>The highest sum of voices' peaks (in clip samples, 1 = full scale) the mix lets through.
    /// The device spreads a mono voice over both speakers at 0.58 of its level (-4.8 dB), so this sum
    /// reaches the speakers at -2.5 dBFS at most: a true peak under -1 dBTP, with room for the
    /// device's resampling and gain ramps. The sum of peaks is the worst case; voices seldom peak together.</summary>
    public const float Ceiling = 1.3f;
    /// <summary>Level of music while a jingle plays (-10 dB).</summary>
    public const float DuckedMusic = 0.32f;
    /// <summary>How far ahead of a voice's place the limiter looks, in seconds: a frame, the device's
    /// period and the time its gain changes take to be heard.</summary>
    private const float LookAhead = 0.1f;
    /// <summary>How far behind a voice's place the limiter still looks: a voice's clock runs ahead of
    /// what the device has mixed of it by up to a period and a frame.</summary>
    private const float LookBehind = 0.06f;
    /// <summary>How fast the limiter gives the level back once the peak has passed, per second.</summary>
    private const float LimiterRecoveryPerSecond = 3f;
    /// <summary>Time constants of the music ducking down and back up, in seconds.</summary>
    private const float DuckDown = 0.08f, DuckUp = 0.6f;
    /// <summary>Game seconds past its end after which a voice is let go even if the device never said it ended.</summary>
    private const float EndPatience = 1.5f;
    /// <summary>How long a one-shot whose sound is still being rendered may wait before it is dropped.</summary>
    private const float OneShotPatience = 0.25f;

    private readonly Engine _engine;
    private readonly List<AudioSource> _active = new(64);
    private readonly List<Playback> _playing = new(64);
    private readonly Stack<Playback> _spare = new(64);
    private readonly List<(AudioClip clip, float volume, float pitch, bool ducks, float left)> _waitingShots = new(8);
    private IAudioBackend? _backend;
    private float _limit = 1f, _duck = 1f;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        // The playing sources' list makes its comparer at its first removal: that is now, not when the
        // first sound that played is stopped in play.
        _ = EqualityComparer<AudioSource>.Default;
        // Room for as many sounds at once as the game plays, so a new most in play makes nothing new.
        for (int i = 0; i < SparePlaybacks; i++) _spare.Push(new Playback());
    }

    private const int SparePlaybacks = 64;
    // The clips of the scene playing whose sounds are still to be made on the device, and that scene.
    private readonly List<AudioClip> _toPrepare = new(64);
    private Scene? _preparedFor;

    /// <summary>One sound on the device: a source's clip, a one-shot, or a sound left to play out.</summary>
    internal sealed class Playback
    {
        public object Handle = null!;
        public AudioClip Clip = null!;
        /// <summary>The source it belongs to; null for a one-shot or a sound playing out on its own.</summary>
        public AudioSource? Source;
        public float Volume, Pitch = 1f;
        /// <summary>Seconds into the clip at normal speed, by game time.</summary>
        public float Clock;
        /// <summary>Game seconds left before it is let go without the device's word (ownerless sounds).</summary>
        public float Left;
        public bool Loop, Music, Ducks, Paused, Carried;
    }

    /// <summary>The sound device; null plays silently. Sources already playing when a device arrives
    /// (a scene started before the window opened its sound device) are heard from then on.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value)) return;
            // Voices belong to the device that made them.
            for (int i = _playing.Count - 1; i >= 0; i--) Drop(_playing[i], stop: _backend != null);
            _backend = value;
            // The new device makes the scene's sounds anew.
            _preparedFor = null;
            _toPrepare.Clear();
            if (value is null) return;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i] is { Playing: true, Sound: null } s) StartVoice(s);
        }
    }

    /// <summary>Sources playing, paused or waiting for a delayed start now (scene dumps, tests).</summary>
    public int PlayingCount => _active.Count;

    /// <summary>Sounds on the device now, the ones playing out on their own included (tests).</summary>
    public int VoiceCount => _playing.Count;

    /// <summary>The player's effects volume, 0 to 1: the interface's own sounds (the focus moving, a
    /// button's click) and the sources that <see cref="AudioSource.FollowsEffectsVolume"/> play at it.
    /// Read from <see cref="EffectsVolumeSetting"/> when the game gives one.</summary>
    public float EffectsVolume
    {
        get => Math.Clamp(EffectsVolumeSetting?.Invoke() ?? _effectsVolume, 0f, 1f);
        set => _effectsVolume = value;
    }

    private float _effectsVolume = 1f;

    /// <summary>Where the game keeps its effects volume; read each time a sound needs it, so a change of
    /// the setting is heard at once and no sound ever plays from a stale copy of it.</summary>
    public Func<float>? EffectsVolumeSetting { get; set; }

    /// <summary>The volume a source is heard at, its own times the effects volume when it follows it.</summary>
    internal float VolumeOf(AudioSource s) =>
        s.EffectiveVolume * (s.FollowsEffectsVolume ? EffectsVolume : 1f);

    /// <summary>The gain the limiter holds the whole mix at now (1: untouched).</summary>
    public float LimiterGain => _limit;

    internal void Start(AudioSource s, float delay)
    {
        var carried = delay <= 0f && s is { IsMusic: true, Loop: true } ? Carried(s.Clip) : null;
        StopSource(s);
        s.Position = 0f;
        s.Paused = false;
        if (carried != null)
        {
            // The same piece was playing when the last scene ended: it runs on under this source.
            carried.Carried = false;
            carried.Source = s;
            s.Sound = carried;
            s.Position = carried.Clock;
            s.Playing = true;
        }
        else if (delay > 0f)
        {
            s.Scheduled = true;
            s.DelayLeft = delay;
        }
        else
        {
            s.Playing = true;
            StartVoice(s);
        }
        if (!s.InActiveList)
        {
            s.InActiveList = true;
            _active.Add(s);
        }
    }

    private Playback? Carried(AudioClip? clip)
    {
        if (clip is null) return null;
        for (int i = 0; i < _playing.Count; i++)
            if (_playing[i] is { Carried: true } p && ReferenceEquals(p.Clip, clip)) return p;
        return null;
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
        s.Sound = StartPlayback(s.Clip, VolumeOf(s), s.Pitch, s.Loop, s.IsMusic, s.DucksMusic, s);
    }

    /// <summary>True when the device can start the clip now: its sound is rendered, or short enough to
    /// render on the spot (an effect takes a few milliseconds); music is rendered on a worker thread
    /// and heard from the frame it is ready, so a scene's first frame never waits for it.</summary>
    private static bool Heard(AudioClip clip) =>
        clip.IsReady || clip.BackendHandle != null || clip.LengthInSamples <= clip.SampleRate * ContentLibrary.PrepareAheadSeconds;

    internal void PlayOneShot(AudioClip clip, float volume, float pitch, bool ducksMusic = false)
    {
        if (Backend is null || volume <= 0f) return;
        if (!Heard(clip))
        {
            clip.Prepare();
            _waitingShots.Add((clip, volume, pitch, ducksMusic, OneShotPatience));
            return;
        }
        StartOneShot(clip, volume, pitch, ducksMusic);
    }

    private void StartOneShot(AudioClip clip, float volume, float pitch, bool ducks)
    {
        var p = StartPlayback(clip, volume, pitch, loop: false, music: false, ducks, null);
        if (p != null) p.Left = clip.Length / Math.Max(0.01f, pitch) + EndPatience;
    }

    private Playback? StartPlayback(AudioClip clip, float volume, float pitch, bool loop, bool music, bool ducks, AudioSource? owner)
    {
        var backend = Backend!;
        MakeRoomFor(clip);
        object? handle;
        try
        {
            handle = backend.CreateVoice(clip, loop);
        }
        catch (Exception e)
        {
            _engine.Log.Write($"Sound '{clip.Name}' could not be played: {e.Message}");
            return null;
        }
        if (handle is null || !ReferenceEquals(backend, Backend)) return null;
        var p = _spare.Count > 0 ? _spare.Pop() : new Playback();
        p.Handle = handle;
        p.Clip = clip;
        p.Source = owner;
        p.Volume = Math.Clamp(volume, 0f, 1f);
        p.Pitch = pitch;
        p.Clock = 0f;
        p.Left = 0f;
        p.Loop = loop;
        p.Music = music;
        p.Ducks = ducks;
        p.Paused = p.Carried = false;
        _playing.Add(p);
        // The limiter hears the new voice before the device does, so its first peak never goes over.
        if (Limit(0f)) ApplyGains(except: p);
        try
        {
            backend.Play(handle, GainOf(p), pitch);
        }
        catch (Exception e)
        {
            _engine.Log.Write($"Sound '{clip.Name}' could not be played: {e.Message}");
            Drop(p, stop: true);
            return null;
        }
        return p;
    }

    /// <summary>Ends the oldest voice of the clip when it already sounds <see cref="MaxVoicesPerClip"/> times.</summary>
    private void MakeRoomFor(AudioClip clip)
    {
        int count = 0;
        Playback? oldest = null;
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (!ReferenceEquals(p.Clip, clip)) continue;
            count++;
            if (!p.Loop && (oldest is null || p.Clock > oldest.Clock)) oldest = p;
        }
        if (count < MaxVoicesPerClip || oldest is null) return;
        Drop(oldest, stop: true);
    }

    internal void PauseVoice(AudioSource s)
    {
        if (s.Sound is not { } p) return;
        p.Paused = true;
        Backend?.Pause(p.Handle);
    }

    internal void ResumeVoice(AudioSource s)
    {
        if (s.Sound is not { } p) return;
        p.Paused = false;
        Backend?.Resume(p.Handle);
    }

    internal void StopSource(AudioSource s)
    {
        if (s.Sound is { } p) Drop(p, stop: true);
        Forget(s);
    }

    /// <summary>A source whose object was destroyed: a sound that does not loop plays out on its own;
    /// the music of a scene that ends waits for the next scene to take it over; anything else stops.</summary>
    internal void Outlive(AudioSource s, bool sceneEnded)
    {
        if (s.Sound is { } p && s.Playing && !s.Paused)
        {
            if (!sceneEnded && !p.Loop) LetPlayOut(p, s.Position);
            else if (sceneEnded && p.Loop && p.Music) p.Carried = true;
            else Drop(p, stop: true);
            p.Source = null;
            s.Sound = null;
        }
        StopSource(s);
    }

    private static void LetPlayOut(Playback p, float position)
    {
        p.Source = null;
        p.Clock = position;
        p.Left = Math.Max(0f, p.Clip.Length - position) / Math.Max(0.01f, p.Pitch) + EndPatience;
    }

    private void Forget(AudioSource s)
    {
        s.Sound = null;
        s.Playing = s.Scheduled = s.Paused = s.WaitingForSound = false;
        // Most sources forgotten were never started (a sound about to play stops whatever it played): not looked for.
        if (!s.InActiveList) return;
        s.InActiveList = false;
        _active.Remove(s);
    }

    /// <summary>Takes a sound off the device (stopped when <paramref name="stop"/>) and off its source.</summary>
    private void Drop(Playback p, bool stop)
    {
        _playing.Remove(p);
        if (p.Source is { } s && ReferenceEquals(s.Sound, p)) s.Sound = null;
        if (Backend is { } backend)
        {
            try
            {
                if (stop) backend.Stop(p.Handle);
                backend.Release(p.Handle);
            }
            catch (Exception e)
            {
                _engine.Log.Write($"Sound '{p.Clip.Name}' could not be stopped: {e.Message}");
            }
        }
        p.Source = null;
        p.Handle = null!;
        p.Clip = null!;
        _spare.Push(p);
    }

    /// <summary>Advances every source by one frame (delayed starts, clip ends, volume and pitch changes),
    /// lets go of what the device has finished, and sets every voice's gain through the mix.</summary>
    internal void Update(float dt)
    {
        PrepareSceneSounds();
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
                else
                {
                    // The source has done; the device plays what it still holds of the sound.
                    if (s.Sound is { } p) LetPlayOut(p, clip.Length);
                    Forget(s);
                    continue;
                }
            }
            if (s.Sound is { } sound)
            {
                sound.Volume = VolumeOf(s);
                sound.Pitch = s.Pitch;
                sound.Clock = s.Position;
            }
            else if (s.WaitingForSound && Backend != null && Heard(clip)) StartVoice(s);
        }
        for (int i = _waitingShots.Count - 1; i >= 0; i--)
        {
            var (clip, volume, pitch, ducks, left) = _waitingShots[i];
            left -= dt;
            if (Backend != null && Heard(clip))
            {
                _waitingShots.RemoveAt(i);
                StartOneShot(clip, volume, pitch, ducks);
            }
            else if (left <= 0f || Backend is null) _waitingShots.RemoveAt(i);
            else _waitingShots[i] = (clip, volume, pitch, ducks, left);
        }
        bool ducking = false;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (p.Carried)
            {
                // No scene took the music over as it began: it ends with its scene.
                Drop(p, stop: true);
                continue;
            }
            if (p.Source != null)
            {
                ducking |= p.Ducks && !p.Paused;
                continue;
            }
            p.Clock += dt * Math.Max(0f, p.Pitch);
            p.Left -= dt;
            bool ended = p.Left <= 0f;
            if (!ended && Backend is { } backend)
            {
                try { ended = backend.HasEnded(p.Handle); }
                catch (Exception) { ended = true; }
            }
            if (ended) Drop(p, stop: false);
            else ducking |= p.Ducks;
        }
        _duck = Ease(_duck, ducking ? DuckedMusic : 1f, dt, ducking ? DuckDown : DuckUp);
        Limit(dt);
        ApplyGains(except: null);
    }

    /// <summary>A new scene's sounds (or the playing scene's, when a sound device arrives) are made on
    /// the device, with their voices, as soon as each is rendered: in the scene's first frames, so
    /// the first time each is heard in play makes nothing new. Music, rendered when it first plays,
    /// is made once it is.</summary>
    private void PrepareSceneSounds()
    {
        var backend = Backend;
        if (backend is null) return;
        var scene = _engine.Scenes.Active;
        if (!ReferenceEquals(scene, _preparedFor))
        {
            _preparedFor = scene;
            _toPrepare.Clear();
            if (scene != null) _toPrepare.AddRange(_engine.Content.ClipsInUse());
        }
        for (int i = _toPrepare.Count - 1; i >= 0; i--)
        {
            var clip = _toPrepare[i];
            if (!clip.IsReady && clip.BackendHandle is null) continue;
            _toPrepare.RemoveAt(i);
            try
            {
                backend.Prepare(clip, MaxVoicesPerClip);
            }
            catch (Exception e)
            {
                _engine.Log.Write($"Sound '{clip.Name}' could not be made ready: {e.Message}");
            }
            if (!ReferenceEquals(backend, Backend)) return;
        }
    }

    private static float Ease(float from, float to, float dt, float timeConstant)
    {
        float k = 1f - MathF.Exp(-dt / timeConstant);
        float v = from + (to - from) * k;
        return MathF.Abs(v - to) < 1e-3f ? to : v;
    }

    /// <summary>Sets the limiter's gain for the voices playing now; true when it went down.</summary>
    private bool Limit(float dt)
    {
        float sum = 0f;
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.Paused || p.Carried) continue;
            sum += p.Volume * (p.Music ? _duck : 1f) * PeakAhead(p);
        }
        float wanted = sum > Ceiling ? Ceiling / sum : 1f;
        if (wanted < _limit)
        {
            _limit = wanted;
            return true;
        }
        _limit = Math.Min(wanted, _limit * MathF.Pow(LimiterRecoveryPerSecond, dt));
        return false;
    }

    private static float PeakAhead(Playback p)
    {
        if (p.Clip.Peaks is not { } peaks) return 1f;
        float rate = p.Clip.SampleRate;
        float pitch = Math.Max(0.01f, p.Pitch);
        long from = (long)((p.Clock - LookBehind * pitch) * rate);
        long to = (long)((p.Clock + LookAhead * pitch) * rate);
        return peaks.Max(from, to, p.Loop);
    }

    private float GainOf(Playback p) => p.Volume * (p.Music ? _duck : 1f) * _limit;

    private void ApplyGains(Playback? except)
    {
        if (Backend is not { } backend) return;
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (ReferenceEquals(p, except) || p.Paused) continue;
            backend.Update(p.Handle, GainOf(p), p.Pitch);
        }
    }

    /// <summary>Stops everything (exit, a device going away).</summary>
    public void StopAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) StopSource(_active[i]);
        for (int i = _playing.Count - 1; i >= 0; i--) Drop(_playing[i], stop: true);
        _waitingShots.Clear();
        _limit = _duck = 1f;
    }
}
