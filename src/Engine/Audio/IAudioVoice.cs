namespace HostEngine;

/// <summary>One sound being played by an audio device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(bool loop);
    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    /// <summary>Feeds the device; called once a frame while playing.</summary>
    void Update();
    bool IsPlaying { get; }
}
