namespace HostEngine;

/// <summary>A sound device: makes a voice for a clip, or null when the clip cannot be decoded.</summary>
public interface IAudioOutput
{
    IAudioVoice? Open(AudioClip clip);
}
