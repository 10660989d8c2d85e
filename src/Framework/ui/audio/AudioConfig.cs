using HostEngine;

namespace Framework.UI;

/// <summary>Marks a widget whose clicks play the click sound.</summary>
public class AudioConfig : Component
{
    public bool playAudio = true;
}
