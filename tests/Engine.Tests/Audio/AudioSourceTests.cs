/*
 * Exercises audio sources with no output set and with a fake one, comparing playing state, volume
 * and the order of device calls. The tests build silent WAV bytes in memory, advance the world by
 * whole frames, then read the source's properties or the fake's call log. AudioOutput.Current is
 * static and so outlives a test; Dispose clears it before disposing of the world.
 */
namespace HostEngine.Tests.Audio;

/// <summary>Audio sources keep one state with a sound device and without one.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld m_World = new(0.1f);

    public void Dispose()
    {
        AudioOutput.Current = null;
        m_World.Dispose();
    }

    private static byte[] Wav(float seconds)
    {
        // One channel of 16-bit samples at 8000 per second: 0.3 s gives 2400 samples, or 4800
        // bytes of data.
        var samples = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own tag and size field, so it is the 44-byte header less 8,
        // plus the data.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The short casts matter because BinaryWriter picks the field width from the argument
        // type; an int here would shift the fields after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// A clip of four bytes or fewer gets no voice, which lets the fake refuse a clip by
        /// returning null.
        /// </summary>
        public IAudioVoice? Open(AudioClip clip) => clip.Data.Length > 4 ? new Voice(this) : null;

        private sealed class Voice(FakeOutput o) : IAudioVoice
        {
            public bool IsPlaying { get; private set; }
            public void Play(bool loop) { IsPlaying = true; o.Calls.Add("play " + loop); }
            public void Stop() { IsPlaying = false; o.Calls.Add("stop"); }
            public void SetVolume(float volume) => o.Calls.Add("volume " + volume);
            /// <summary>
            /// Leaves no entry, so the log comparisons are not disturbed by pitch updates.
            /// </summary>
            public void SetPitch(float pitch) { }
            public void Update() { }
            public void Dispose() => o.Calls.Add("dispose");
        }
    }

    /// <summary>
    /// At 0.1 s a frame, five frames run past the 0.3 s clip and leave just the loop playing, while
    /// two frames reach 0.2 s and the single play is still going.
    /// </summary>
    [Theory]
    [InlineData(false, 5, false)]
    [InlineData(true, 5, true)]
    [InlineData(false, 2, true)]
    public void Without_a_device_a_sound_plays_for_its_length_and_a_loop_plays_on(bool loop, int frames, bool playing)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = new AudioClip(Wav(0.3f), "wav");
        source.loop = loop;
        using var log = new LogCapture();

        source.Play();
        m_World.Step(frames);

        Assert.Equal(0.3f, source.clip.length, 3);
        Assert.Equal((playing, false), (source.isPlaying, source.isAudible));
    }

    [Fact]
    public void Volume_stays_within_zero_and_one_and_a_device_hears_it()
    {
        var output = new FakeOutput();
        AudioOutput.Current = output;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(1), "wav");
        m_World.Step();
        Assert.True(source.isPlaying && source.isAudible);

        source.volume = 1.4f;
        Assert.Equal(1f, source.volume);
        source.volume = -0.2f;
        Assert.Equal(0f, source.volume);
        source.Stop();
        EngineObject.Destroy(source.gameObject);
        m_World.Step();

        // No frame runs between the two volume changes and Stop, so the setter itself passes on
        // the clamped values, 1.4 as 1 and -0.2 as 0.
        Assert.Equal(["volume 1", "play False", "volume 1", "volume 0", "stop", "dispose"], output.Calls.Where(c => !c.StartsWith("pitch")));
    }

    [Fact]
    public void A_cover_over_the_game_mutes_playing_sounds_until_it_is_gone()
    {
        var output = new FakeOutput();
        AudioOutput.Current = output;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(1), "wav");
        source.loop = true;
        source.volume = 0.5f;
        m_World.Step();
        // Drops the calls made at start-up so that the log holds just the effect of covering and
        // uncovering.
        output.Calls.Clear();

        ActivityCover.Cover(m_World.World);
        m_World.Step(3);
        Assert.True(source.isPlaying);
        ActivityCover.Uncover(m_World.World);
        m_World.Step(3);

        // Three covered frames yield one "volume 0", so the mute is sent on a change and not per
        // frame.
        Assert.Equal(["volume 0", "volume 0.5"], output.Calls);
    }
}
