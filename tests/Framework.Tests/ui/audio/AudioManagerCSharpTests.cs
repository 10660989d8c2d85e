/*
 * Runs AudioManagerCSharp through music fades, effect switches, stored settings, bundle loading
 * and click sounds. Player fills the shared instance's audioClipDic beforehand, so those tests
 * load nothing and move the fades themselves with FadeStep. The bundle test loads a real WAV and
 * lets the world's frames drive the manager. Sources are found in audioSourceDic under the third
 * argument of PlayAudio, and the switches and volume pass between instances through PlayerPrefs.
 */
using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.Tests.Resources.Bundles;
using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.EventSystems;

namespace Framework.Tests.UI.Audio;

/// <summary>The scripts' sound player: effects, cross-faded music, switches and volume in the preferences.</summary>
public sealed class AudioManagerCSharpTests : IDisposable
{
    /// <summary>
    /// A power of two, so the step itself is exact as a float and the volumes can be compared
    /// closely.
    /// </summary>
    private const float Tick = 1f / 16f;

    private readonly BundleWorld m_Bundles = new();

    public void Dispose() => m_Bundles.Dispose();

    /// <summary>A short mono 8 kHz 16-bit WAV of silence.</summary>
    internal static byte[] Wav(float seconds)
    {
        // Half a second gives 4000 samples, thus 8000 data bytes and a RIFF size of 8036.
        var samples = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes; a plain string would get a length prefix from
        // BinaryWriter and spoil the header. The RIFF size counts what follows its own field: 36
        // header bytes plus the data.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    // A player whose sounds are already loaded, so every play is immediate.
    private static AudioManagerCSharp Player(params int[] ids)
    {
        var player = AudioManagerCSharp.Instance;
        // The clip's name carries the id, so a test can tell which sound a source was given.
        foreach (var id in ids) player.audioClipDic[id] = new AssetOperation { asset = new AudioClip(Wav(0.5f), "wav", "s" + id) };
        return player;
    }

    [Fact]
    public void The_first_music_fades_in_without_a_fade_out_and_the_next_crosses_over_on_the_other_channel()
    {
        var p = Player(1, 2);
        p.PlayAudio(1, "a", 1, 1, 0);
        // Asking for music only records the wish; the source appears in the next FadeStep.
        Assert.Empty(p.audioSourceDic);

        p.FadeStep(Tick);
        var a = p.audioSourceDic[1];
        // The fade starts at 0.01 and the same step already adds one Tick, which gives 0.0725.
        Assert.Equal((true, true, 0.01f + Tick), (a.isPlaying, a.loop, a.volume));
        for (var i = 0; i < 20; i++) p.FadeStep(Tick);
        Assert.Equal(1f, a.volume);

        p.PlayAudio(2, "b", 2, 1, 0);
        var before = new List<float>();
        while (!p.audioSourceDic.ContainsKey(2))
        {
            before.Add(a.volume);
            p.FadeStep(Tick);
            // Bounds the loop, so a switch that never comes fails the test instead of hanging it.
            Assert.True(before.Count < 40, "the new music never started");
        }
        var b = p.audioSourceDic[2];
        // Falling from 1 by Tick a step, the old music is last seen above 0.2 at 0.25. The
        // switching step must leave it at 0.1375 or less, so it is lowered twice in that step, to
        // 0.125.
        Assert.True(before[^1] > 0.2f && a.volume <= 0.2f - Tick + 1e-5f, $"switched at {before[^1]} -> {a.volume}");
        Assert.Equal(0.01f + Tick, b.volume, 4);
        Assert.Same(a, p.oldSource);

        // Thirty steps are 1.875 s, enough for the new music to climb from 0.0725 to 1 and for the
        // old to reach silence, stop and be let go.
        for (var i = 0; i < 30; i++) p.FadeStep(Tick);
        Assert.Equal((false, 0f, null), (a.isPlaying, a.volume, p.oldSource));
        Assert.Equal((true, 1f), (b.isPlaying, b.volume));
        Assert.Equal(2, p.curMusicBgType);
    }

    [Fact]
    public void With_music_off_a_music_is_set_stopped_at_its_start_volume_and_SetAudioBg_plays_it()
    {
        var p = Player(7);
        p.musicBgSet = false;
        p.PlayAudio(7, "m", 1, 1, 0);
        p.FadeStep(Tick);
        var source = p.audioSourceDic[1];
        Assert.Equal((false, "s7"), (source.isPlaying, source.clip!.name));

        p.SetAudioBg(1, true);

        Assert.True(source.isPlaying);
        Assert.Equal(1, PlayerPrefs.GetInt(LocalPrefs.MUSIC_BG_SET));
    }

    /// <summary>
    /// Class 1 obeys the effects switch and class 0 ignores it. A loop argument of 2 plays once,
    /// where the music tests pass 1 and loop.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false, false)]
    [InlineData(0, 2, false, true)]
    [InlineData(1, 2, true, true)]
    public void Effects_off_silence_effect_sounds_but_not_music_class_ones(int classType, int loop, bool effectsOn, bool plays)
    {
        var p = Player(3);
        p.musicEffectSet = effectsOn;
        p.musicVolume = 0.7f;

        p.PlayAudio(3, "e", 5, loop, classType);

        // A silenced sound may have no source at all or one that is not playing; both count as not
        // played.
        Assert.Equal(plays, p.audioSourceDic.TryGetValue(5, out var s) && s.isPlaying);
        if (plays) Assert.Equal((0.7f, false), (s!.volume, s.loop));
    }

    [Fact]
    public void The_switches_and_the_volume_come_back_from_the_preferences_and_the_volume_sets_every_source()
    {
        var p = Player(3, 4);
        p.PlayAudio(3, "e", 5, 2, 1);
        p.PlayAudio(4, "e", 6, 2, 1);
        p.SetAudioVolume(0.3f);
        p.SetAudioEffect(0, true);
        p.SetAudioBg(0, true);
        // SetAudioVolume changes the sources and the stored preference, but musicVolume of this
        // instance stays 1.
        Assert.Equal((0.3f, 0.3f, 1f), (p.audioSourceDic[5].volume, p.audioSourceDic[6].volume, p.musicVolume));

        // A separate instance shares no fields with the first, so its values can only come from
        // the preferences.
        var fresh = new AudioManagerCSharp();
        fresh.InitAudioSet();

        Assert.Equal((false, false, 0.3f), (fresh.musicBgSet, fresh.musicEffectSet, fresh.musicVolume));
    }

    [Fact]
    public void Sounds_load_through_the_bundles_and_one_that_fails_lets_the_next_switch_happen()
    {
        m_Bundles.Add("Audio/MusicA.wav", null, new BundleEntry("MusicA.wav", BundleEntryKind.Audio, Wav(0.5f)));
        m_Bundles.Init();
        var p = AudioManagerCSharp.Instance;
        p.InitAudioSet();
        p.PlayAudio(1, BundleWorld.Key("Audio/MusicA.wav"), 1, 1, 0);
        Assert.True(m_Bundles.StepUntil(() => p.audioSourceDic.TryGetValue(1, out var s) && s.volume >= 0.99f));
        Assert.IsType<AudioClip>(p.audioClipDic[1].asset);

        using var log = new LogCapture();
        p.PlayAudio(2, BundleWorld.Key("Audio/Missing.wav"), 2, 1, 0);
        Assert.True(m_Bundles.StepUntil(() => log.Contains("AudioManagerCSharp: the sound 2")));
        m_Bundles.Step(5);

        // The failed load frees the manager for the next switch and makes no source, yet the
        // wanted music type stays 2.
        Assert.True(p.canChange);
        Assert.False(p.audioSourceDic.ContainsKey(2));
        Assert.Equal(2, p.willPlayrMusicBgType);
    }

    [Fact]
    public void The_click_sound_is_the_scripts_AudioManager_and_a_click_with_AudioConfig_plays_it()
    {
        // Called once with no Lua environment and once with one that has no AudioManager; neither
        // call may throw.
        AudioManagerCSharp.Instance.PlayClickAudio();
        var lua = XLuaManager.Instance.CreateLuaEnv();
        AudioManagerCSharp.Instance.PlayClickAudio();
        lua.DoString("clicks = 0 AudioManager = {} function AudioManager:PlayClickAudio() clicks = clicks + 1 end function AudioManager:PlayAudio(id) end");

        var go = new GameObject("Buy");
        go.AddComponent<AudioConfig>();
        var trigger = UIEventTrigger.Get(go)!;
        trigger.onClick = (_, _) => { };
        trigger.OnPointerClick(new PointerEventData(null));
        // This object's click must stay silent, so the final count of one covers both objects.
        var silent = UIEventTrigger.Get(new GameObject("Quiet"))!;
        silent.gameObject.AddComponent<AudioConfig>().playAudio = false;
        silent.onClick = (_, _) => { };
        silent.OnPointerClick(new PointerEventData(null));

        Assert.Equal(1L, lua.DoString("return clicks")[0]);
    }
}
