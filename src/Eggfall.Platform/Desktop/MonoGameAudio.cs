using Microsoft.Xna.Framework.Audio;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// Plays audio sources through MonoGame's sound device (OpenAL Soft). Each clip becomes one
/// 16-bit PCM SoundEffect, made once and kept in <see cref="AudioClip.BackendHandle"/>; each
/// voice is a SoundEffectInstance, reused once released. When there is no sound device the
/// backend takes itself out and the game plays silently.
/// </summary>
internal sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    public const string SilentMessage = "No audio device: playing silently";
    /// <summary>MonoGame's pitch is in octaves and stops at one either way.</summary>
    private const float MaxOctaves = 1f;

    private readonly Engine _engine;
    private readonly List<ClipSound> _sounds = new(64);
    private bool _silent;

    private MonoGameAudio(Engine engine) => _engine = engine;

    /// <summary>Makes the backend and installs it as <see cref="AudioSystem.Backend"/>, or logs one line
    /// and leaves the game silent when no sound device answers.</summary>
    public static MonoGameAudio? Install(Engine engine)
    {
        try
        {
            // Creating any sound opens the device: a short silence tells whether there is one.
            using var probe = new SoundEffect(new byte[256], 22050, AudioChannels.Mono);
        }
        catch (Exception e) when (IsMissingDevice(e))
        {
            engine.Log.Write(SilentMessage);
            engine.Audio.Backend = null;
            return null;
        }
        var audio = new MonoGameAudio(engine);
        engine.Audio.Backend = audio;
        return audio;
    }

    /// <summary>Voices at once MonoGame's list of playing voices is given room for at start.</summary>
    private const int RoomForVoices = 64;

    /// <summary>MonoGame keeps a list of the voices playing, which grows each time more play at once than
    /// ever before: as the device is opened ahead (on a worker thread, before the window's game has a
    /// sound), the list is given room for the most the game plays by starting and stopping that many
    /// voices of the probe's silence, at volume 0.</summary>
    private static void MakeRoomForVoices(SoundEffect silence)
    {
        var voices = new SoundEffectInstance?[RoomForVoices];
        try
        {
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i] = silence.CreateInstance();
                v.Volume = 0f;
                v.Play();
            }
        }
        catch (InstancePlayLimitException)
        {
            // The device has fewer voices than that: the list has room for all it can play.
        }
        finally
        {
            foreach (var v in voices)
            {
                v?.Stop(true);
                v?.Dispose();
            }
        }
    }

    /// <summary>Opens the sound device ahead (its first opening takes a while), for <see cref="Install"/>
    /// to find open; when there is none, Install finds that out again, at once.</summary>
    internal static void OpenDevice()
    {
        try
        {
            using var probe = new SoundEffect(new byte[256], 22050, AudioChannels.Mono);
            MakeRoomForVoices(probe);
        }
        catch (Exception e) when (IsMissingDevice(e))
        {
            // Install tells the player.
        }
    }

    /// <summary>What MonoGame throws when OpenAL has no device or cannot start.</summary>
    private static bool IsMissingDevice(Exception e) =>
        e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
        || (e.InnerException is { } inner && IsMissingDevice(inner));

    /// <summary>A clip's samples as signed 16-bit little-endian PCM.</summary>
    internal static byte[] ToPcm16(float[] samples) => AudioClip.ToPcm16(samples);

    /// <summary>MonoGame's pitch (octaves, -1..1) for the engine's speed factor (1 = normal, 2 = an octave up).</summary>
    internal static float ToOctaves(float speed) =>
        speed > 0f ? Math.Clamp(MathF.Log2(speed), -MaxOctaves, MaxOctaves) : -MaxOctaves;

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known && known.Owner == this) return known;
        var pcm = clip.Pcm16;
        if (pcm.Length == 0) return null;
        SoundEffect effect;
        try
        {
            effect = new SoundEffect(pcm, clip.SampleRate, AudioChannels.Mono) { Name = clip.Name };
        }
        catch (Exception e) when (IsMissingDevice(e))
        {
            GoSilent();
            return null;
        }
        var sound = new ClipSound(this, effect);
        clip.BackendHandle = sound;
        _sounds.Add(sound);
        return sound;
    }

    /// <summary>The clip's sound on the device and <paramref name="voices"/> voices of it, made now.</summary>
    public void Prepare(AudioClip clip, int voices)
    {
        if (_silent) return;
        var sound = SoundOf(clip);
        if (sound is null) return;
        while (sound.All.Count < voices)
        {
            var voice = new Voice(sound, sound.Effect.CreateInstance());
            sound.All.Add(voice);
            sound.Free.Push(voice);
        }
    }

    private void GoSilent()
    {
        if (_silent) return;
        _silent = true;
        _engine.Log.Write(SilentMessage);
        if (ReferenceEquals(_engine.Audio.Backend, this)) _engine.Audio.Backend = null;
    }

    public object? CreateVoice(AudioClip clip, bool loop)
    {
        if (_silent) return null;
        var sound = SoundOf(clip);
        if (sound is null) return null;
        if (!sound.Free.TryPop(out var voice))
        {
            voice = new Voice(sound, sound.Effect.CreateInstance());
            sound.All.Add(voice);
        }
        voice.Instance.IsLooped = loop;
        return voice;
    }

    public void Play(object voice, float volume, float pitch)
    {
        var v = (Voice)voice;
        Apply(v, volume, pitch, force: true);
        try
        {
            v.Instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Every hardware voice is busy: this sound is skipped rather than stopping another.
        }
    }

    public void Pause(object voice) => ((Voice)voice).Instance.Pause();
    public void Resume(object voice) => ((Voice)voice).Instance.Resume();
    public void Stop(object voice) => ((Voice)voice).Instance.Stop(true);
    public void Update(object voice, float volume, float pitch) => Apply((Voice)voice, volume, pitch, force: false);

    /// <summary>OpenAL stops a voice that does not loop once its last sample has been mixed.</summary>
    public bool HasEnded(object voice)
    {
        var v = (Voice)voice;
        return v.Instance.IsDisposed || v.Instance.State == SoundState.Stopped;
    }

    public void Release(object voice)
    {
        var v = (Voice)voice;
        if (v.Instance.IsDisposed) return;
        v.Instance.Stop(true);
        v.Sound.Free.Push(v);
    }

    private static void Apply(Voice v, float volume, float pitch, bool force)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        float octaves = ToOctaves(pitch);
        if (force || volume != v.Volume) v.Instance.Volume = v.Volume = volume;
        if (force || octaves != v.Octaves) v.Instance.Pitch = v.Octaves = octaves;
    }

    public void Dispose()
    {
        if (ReferenceEquals(_engine.Audio.Backend, this))
        {
            _engine.Audio.StopAll();
            _engine.Audio.Backend = null;
        }
        for (int i = _sounds.Count - 1; i >= 0; i--) _sounds[i].Dispose();
    }

    /// <summary>One clip's sound on the device; disposed when the clip is released with its scene.</summary>
    private sealed class ClipSound(MonoGameAudio owner, SoundEffect effect) : IDisposable
    {
        public MonoGameAudio Owner { get; } = owner;
        public SoundEffect Effect { get; } = effect;
        // Sized for the voices of one clip that sound at once, made when the clip is prepared.
        public Stack<Voice> Free { get; } = new(AudioSystem.MaxVoicesPerClip);
        public List<Voice> All { get; } = new(AudioSystem.MaxVoicesPerClip);

        public void Dispose()
        {
            Owner._sounds.Remove(this);
            foreach (var v in All) v.Instance.Dispose();
            All.Clear();
            Free.Clear();
            Effect.Dispose();
        }
    }

    private sealed class Voice(ClipSound sound, SoundEffectInstance instance)
    {
        public ClipSound Sound { get; } = sound;
        public SoundEffectInstance Instance { get; } = instance;
        public float Volume = -1f, Octaves = float.NaN;
    }
}
