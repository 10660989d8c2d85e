namespace HostEngine;

/// <summary>
/// The sound device audio sources play through. Without one (headless runs, machines without sound) sources keep
/// all their state and play silently; that is logged once per process.
/// </summary>
public static class AudioOutput
{
    private static int s_SilentNoticeGiven;

    public static IAudioOutput? Current { get; set; }

    internal static void NoteSilent()
    {
        if (Interlocked.Exchange(ref s_SilentNoticeGiven, 1) == 0)
            Debug.Log("AudioSource: no sound device; sounds play silently");
    }
}
