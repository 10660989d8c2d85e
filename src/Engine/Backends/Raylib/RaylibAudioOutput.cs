/*
 * Streams clips through raylib, giving each opened clip a Voice that owns a music stream and an
 * unmanaged copy of the clip's bytes. TryOpen must succeed first, Open then creates voices, and
 * Close disposes those still listed before shutting the device. A voice's memory pointer doubles
 * as its liveness flag: once zero, its methods do nothing.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Music = Raylib_cs.Music;

namespace HostEngine.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device, each clip streamed as music (WAV or OGG). The clip's bytes are copied to
/// memory raylib may keep reading while it streams, freed with the voice.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Voices not yet disposed; each removes itself on Dispose.
    /// </summary>
    private readonly List<Voice> m_Voices = new();

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the default sound device; null (logged) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
        Debug.LogWarning("RaylibAudioOutput: no sound device could be opened");
        return null;
    }

    /// <summary>Frees every voice (sources still holding one go silent) and closes the device.</summary>
    public void Close()
    {
        // Iterates over a copy because Dispose removes the voice from the list, which would break
        // a direct enumeration.
        foreach (var voice in m_Voices.ToArray()) voice.Dispose();
        m_Voices.Clear();
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }

    public unsafe IAudioVoice? Open(AudioClip clip)
    {
        if (clip.Data.Length == 0) return null;
        // Any format other than "ogg", in any case, is handed over as WAV.
        var type = clip.Format.Equals("ogg", StringComparison.OrdinalIgnoreCase) ? ".ogg" : ".wav";
        // Unmanaged memory keeps a fixed address, whereas the garbage collector may move the
        // managed array while the stream still reads.
        var memory = Marshal.AllocHGlobal(clip.Data.Length);
        Marshal.Copy(clip.Data, 0, memory, clip.Data.Length);
        // The native call expects a zero-terminated C string, so the terminator is added by hand.
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        Music music;
        fixed (byte* t = typeBytes)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)t, (byte*)memory, clip.Data.Length);
        }
        if (!RL.IsMusicValid(music))
        {
            // No Voice exists yet to own the block, so it is released here.
            Marshal.FreeHGlobal(memory);
            Debug.LogWarning($"RaylibAudioOutput: {clip.name} could not be decoded; it plays silently");
            return null;
        }
        var created = new Voice(this, music, memory);
        m_Voices.Add(created);
        return created;
    }

    private sealed class Voice(RaylibAudioOutput owner, Music music, IntPtr memory) : IAudioVoice
    {
        /// <summary>
        /// Music is a struct, so this field must stay writable for Play to change its Looping flag.
        /// </summary>
        private Music m_Music = music;
        private IntPtr m_Memory = memory;

        public bool IsPlaying => m_Memory != IntPtr.Zero && RL.IsMusicStreamPlaying(m_Music);

        public void Play(bool loop)
        {
            if (m_Memory == IntPtr.Zero) return;
            m_Music.Looping = loop;
            // Stopping first rewinds the stream, so Play starts from the beginning even when
            // already playing.
            RL.StopMusicStream(m_Music);
            RL.PlayMusicStream(m_Music);
        }

        public void Stop()
        {
            if (m_Memory != IntPtr.Zero) RL.StopMusicStream(m_Music);
        }

        public void SetVolume(float volume)
        {
            if (m_Memory != IntPtr.Zero) RL.SetMusicVolume(m_Music, volume);
        }

        public void SetPitch(float pitch)
        {
            if (m_Memory != IntPtr.Zero) RL.SetMusicPitch(m_Music, pitch);
        }

        public void Update()
        {
            // Refills the stream's buffers; without regular calls the sound runs dry.
            if (m_Memory != IntPtr.Zero) RL.UpdateMusicStream(m_Music);
        }

        public void Dispose()
        {
            // Both the source and Close may dispose a voice, so a second call must not free twice.
            if (m_Memory == IntPtr.Zero) return;
            // The stream is unloaded before its memory is freed, since it reads from that block.
            RL.UnloadMusicStream(m_Music);
            Marshal.FreeHGlobal(m_Memory);
            m_Memory = IntPtr.Zero;
            owner.m_Voices.Remove(this);
        }
    }
}
