namespace Framework.UI;

public class AudioManagerCSharp
{
    private static AudioManagerCSharp? instance;

    public static AudioManagerCSharp Instance => instance ??= new AudioManagerCSharp();

    public void PlayClickAudio()
    {
    }
}
