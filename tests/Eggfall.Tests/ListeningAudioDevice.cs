using Eggfall.Platform;

namespace Eggfall.Tests;

/// <summary>A sound device that plays nothing and lists, by clip name, every sound started on it.</summary>
internal sealed class ListeningAudioDevice : IAudioBackend
{
    public List<string> Played { get; } = new();
    public object? CreateVoice(AudioClip clip, bool loop) => clip.Name;
    public void Play(object voice, float volume, float pitch) => Played.Add((string)voice);
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void Stop(object voice) { }
    public void Update(object voice, float volume, float pitch) { }
    public void Release(object voice) { }
}
