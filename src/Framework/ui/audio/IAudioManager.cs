namespace Framework.UI;

/// <summary>The scripts' audio player, read from the script global "AudioManager".</summary>
public interface IAudioManager
{
    void PlayAudio(int audioId);

    void PlayClickAudio();
}
