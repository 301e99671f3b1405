using Eggfall.Platform;

namespace Eggfall.Tests;

/// <summary>
/// A sound device for headless tests that lists, by clip name, every sound started on it and, when
/// it is advanced frame by frame (<see cref="Follow"/>), mixes what it plays as a speaker would get
/// it: every voice at its gain, summed, one mono sample stream at the clips' rate. Like a real
/// device it starts a voice at its next mix, not at the call, so a sound let go after its length in
/// game time has not been played whole; such cuts are listed in <see cref="Cut"/>.
/// </summary>
internal sealed class ListeningAudioDevice : IAudioBackend
{
    private readonly Dictionary<AudioClip, float[]> _samples = new();
    private readonly List<Voice> _playing = new();
    private readonly List<float> _mix = new();
    private double _owed;

    public List<string> Played { get; } = new();
    /// <summary>Sounds taken off the device before their end without being stopped by the game: the
    /// clip's name and how much of it was heard (0 to 1).</summary>
    public List<(string Clip, double Heard)> Cut { get; } = new();
    /// <summary>Sounds the game stopped before their end (a clip changed, a voice taken by a newer one).</summary>
    public List<string> Stopped { get; } = new();
    /// <summary>What the device has played so far, at <see cref="Rate"/>.</summary>
    public IReadOnlyList<float> Mix => _mix;
    public int Rate { get; private set; } = 44100;
    /// <summary>Voices on the device now.</summary>
    public int Voices => _playing.Count(v => v.State == VoiceState.Playing);

    private enum VoiceState { Made, Playing, Paused, Ended, Stopped }

    private sealed class Voice(AudioClip clip, float[] samples, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public float[] Samples { get; } = samples;
        public bool Loop { get; } = loop;
        public float Gain, Speed = 1f;
        public double Position;
        public bool Started;
        public VoiceState State;
    }

    /// <summary>Mixes a frame's worth of sound after every frame of this loop.</summary>
    public ListeningAudioDevice Follow(GameLoop loop, float dt)
    {
        loop.FrameEnded += () => Advance(dt);
        return this;
    }

    public object? CreateVoice(AudioClip clip, bool loop)
    {
        if (!_samples.TryGetValue(clip, out var samples)) _samples[clip] = samples = clip.Samples;
        Rate = clip.SampleRate;
        return new Voice(clip, samples, loop);
    }

    public void Play(object voice, float volume, float pitch)
    {
        var v = (Voice)voice;
        Played.Add(v.Clip.Name);
        v.Gain = Math.Clamp(volume, 0f, 1f);
        v.Speed = Math.Clamp(pitch, 0.5f, 2f);
        v.Position = 0;
        v.State = VoiceState.Playing;
        _playing.Add(v);
    }

    public void Pause(object voice)
    {
        var v = (Voice)voice;
        if (v.State == VoiceState.Playing) v.State = VoiceState.Paused;
    }

    public void Resume(object voice)
    {
        var v = (Voice)voice;
        if (v.State == VoiceState.Paused) v.State = VoiceState.Playing;
    }

    public void Stop(object voice)
    {
        var v = (Voice)voice;
        if (v.State is VoiceState.Playing or VoiceState.Paused)
        {
            if (!v.Loop) Stopped.Add(v.Clip.Name);
            v.State = VoiceState.Stopped;
        }
    }

    public void Update(object voice, float volume, float pitch)
    {
        var v = (Voice)voice;
        v.Gain = Math.Clamp(volume, 0f, 1f);
        v.Speed = Math.Clamp(pitch, 0.5f, 2f);
    }

    public void Release(object voice)
    {
        var v = (Voice)voice;
        if (v.State is VoiceState.Playing or VoiceState.Paused && !v.Loop)
            Cut.Add((v.Clip.Name, v.Position / v.Samples.Length));
        v.State = VoiceState.Stopped;
    }

    public bool HasEnded(object voice) => ((Voice)voice).State is VoiceState.Ended or VoiceState.Stopped;

    /// <summary>Plays <paramref name="seconds"/> of sound: every voice started before now sounds from its next sample.</summary>
    public void Advance(double seconds)
    {
        _owed += seconds * Rate;
        int n = (int)_owed;
        _owed -= n;
        int start = _mix.Count;
        for (int i = 0; i < n; i++) _mix.Add(0f);
        for (int k = _playing.Count - 1; k >= 0; k--)
        {
            var v = _playing[k];
            if (v.State is VoiceState.Ended or VoiceState.Stopped)
            {
                _playing.RemoveAt(k);
                continue;
            }
            if (!v.Started)
            {
                // Started in the frame just played: heard from this mix on.
                v.Started = true;
                continue;
            }
            if (v.State != VoiceState.Playing) continue;
            for (int i = 0; i < n; i++)
            {
                int at = (int)v.Position;
                if (at >= v.Samples.Length)
                {
                    if (!v.Loop)
                    {
                        v.State = VoiceState.Ended;
                        break;
                    }
                    v.Position -= v.Samples.Length;
                    at = (int)v.Position;
                }
                _mix[start + i] += v.Gain * v.Samples[at];
                v.Position += v.Speed;
            }
            if (!v.Loop && v.Position >= v.Samples.Length) v.State = VoiceState.Ended;
        }
    }

    /// <summary>The mix from <paramref name="fromSeconds"/> on, as a mono recording.</summary>
    public Audio.Loudness.Recording Recording(double fromSeconds = 0)
    {
        int start = Math.Min(_mix.Count, (int)(fromSeconds * Rate));
        return new Audio.Loudness.Recording(new[] { _mix.Skip(start).ToArray() }, Rate);
    }
}
