using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Plays the game's sounds for the scripts: effects at once, looping music cross-faded between numbered
/// channels, with the music and effect switches and the volume kept in the preferences. Sounds are loaded by
/// path once and kept. The fades step on a fixed-step timer, one fixed step per tick, so they keep their rate
/// whatever the frame rate and pause while game time is frozen.
/// </summary>
[LuaExport(Members =
[
    nameof(InitAudioSet), nameof(GetAudioClipById), nameof(PlayAudio), nameof(StopBgAudio), nameof(SetAudioVolume), nameof(SetAudioEffect),
    nameof(SetAudioBg), nameof(PlayClickAudio), nameof(Instance), nameof(musicVolume), nameof(bgMusicFadeInDuration),
    nameof(bgMusicFadeOutDuration), nameof(musicBgSet), nameof(musicEffectSet),
])]
public class AudioManagerCSharp
{
    private static AudioManagerCSharp? instance;

    public float musicVolume = 1f;
    public float bgMusicFadeInDuration = 1f;
    public float bgMusicFadeOutDuration = 1f;
    public bool musicBgSet = true;
    public bool musicEffectSet = true;
    public Dictionary<int, AssetOperation> audioClipDic = new();
    public Dictionary<int, AudioSource> audioSourceDic = new();
    public int curMusicBgType;
    public int willPlayrMusicBgType;
    public int willPlayrMusicId;
    public int willPlayrMusicLoop;
    public string willPlayrMusicPath = "";
    public bool canChange = true;
    public AudioSource? oldSource;

    private uint m_FadeTimer;
    private bool m_FadeStarted;
    private GameObject? m_SourceHost;

    public static AudioManagerCSharp Instance
    {
        get
        {
            // A new engine world (a test, a restart) starts with a new player: the old one's sources are gone.
            if (instance is null || instance.m_World != World.Current) instance = new AudioManagerCSharp { m_World = World.Current };
            return instance;
        }
    }

    private World? m_World;

    /// <summary>Reads the switches and the volume from the preferences and starts the fades (once).</summary>
    public void InitAudioSet()
    {
        if (PlayerPrefs.HasKey(LocalPrefs.MUSIC_BG_SET) && PlayerPrefs.GetInt(LocalPrefs.MUSIC_BG_SET) == 0) musicBgSet = false;
        if (PlayerPrefs.HasKey(LocalPrefs.MUSIC_EFFECT_SET) && PlayerPrefs.GetInt(LocalPrefs.MUSIC_EFFECT_SET) == 0) musicEffectSet = false;
        if (PlayerPrefs.HasKey(LocalPrefs.MUSIC_VOLUME)) musicVolume = PlayerPrefs.GetFloat(LocalPrefs.MUSIC_VOLUME);
        // A second call must not run the fades twice as fast.
        if (m_FadeStarted) return;
        m_FadeStarted = true;
        // The frame time would be 0 on a frozen frame (a timer that ends at once) and shorter than a fixed step
        // at high frame rates (fades several times too slow); the fixed step is what the timer ticks by.
        var interval = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 0.02f;
        m_FadeTimer = TimerManager.Instance!.StartLoopableTimer(interval, _ => FadeStep(interval));
    }

    public void GetAudioClipById(int id, string path, Action<AssetOperation?>? callback)
    {
        if (audioClipDic.TryGetValue(id, out var loaded))
        {
            callback?.Invoke(loaded);
            return;
        }
        var op = ResourceManager.Instance!.LoadAssetAsync(path, typeof(AudioClip), o => callback?.Invoke(o));
        if (op is null) callback?.Invoke(null);
    }

    public void PlayAudio(int audioId, string path, int audioType, int loop, int classType)
    {
        if (classType != 0 && !musicEffectSet) return;
        if (loop != 1)
        {
            Play(audioId, path, audioType, loop, null);
            return;
        }
        willPlayrMusicBgType = audioType;
        willPlayrMusicId = audioId;
        willPlayrMusicPath = path;
        willPlayrMusicLoop = 1;
    }

    public void StopBgAudio()
    {
        foreach (var source in audioSourceDic.Values)
        {
            if (EngineObject.IsAlive(source) && source.loop) source.Stop();
        }
    }

    public void SetAudioVolume(float volume)
    {
        foreach (var source in audioSourceDic.Values)
        {
            if (EngineObject.IsAlive(source)) source.volume = volume;
        }
        PlayerPrefs.SetFloat(LocalPrefs.MUSIC_VOLUME, volume);
    }

    public void SetAudioEffect(int flag, bool save)
    {
        if (save) PlayerPrefs.SetInt(LocalPrefs.MUSIC_EFFECT_SET, flag);
        musicEffectSet = flag != 0;
    }

    public void SetAudioBg(int flag, bool save)
    {
        if (save) PlayerPrefs.SetInt(LocalPrefs.MUSIC_BG_SET, flag);
        if (flag != 0)
        {
            musicBgSet = true;
            Play(willPlayrMusicId, willPlayrMusicPath, willPlayrMusicBgType, willPlayrMusicLoop, null);
        }
        else
        {
            musicBgSet = false;
            StopBgAudio();
        }
    }

    /// <summary>The click sound is the scripts' choice: their "AudioManager" table plays it.</summary>
    public void PlayClickAudio()
    {
        LuaTableWriter.LiveEnv()?.GetGlobal<IAudioManager>("AudioManager")?.PlayClickAudio();
    }

    private void Play(int id, string path, int channel, int loop, Action? completed)
    {
        GetAudioClipById(id, path, op =>
        {
            if (op?.asset is not AudioClip clip)
            {
                // The switch that waited for this music must not wait for good.
                if (completed is not null) canChange = true;
                Debug.LogWarning($"AudioManagerCSharp: the sound {id} at {path} could not be loaded");
                return;
            }
            audioClipDic.TryAdd(id, op);
            var source = SourceOf(channel);
            completed?.Invoke();
            source.clip = clip;
            source.pitch = 1;
            source.playOnAwake = false;
            if (loop == 1)
            {
                source.volume = 0.01f;
                source.loop = true;
                if (!musicBgSet)
                {
                    source.Stop();
                    return;
                }
            }
            else
            {
                source.volume = musicVolume;
                source.loop = false;
            }
            source.Play();
        });
    }

    private AudioSource SourceOf(int channel)
    {
        if (audioSourceDic.TryGetValue(channel, out var source) && EngineObject.IsAlive(source)) return source;
        // The main camera's object holds the sources; without a camera, an object of the player's own.
        var host = Camera.main?.gameObject;
        if (host is null)
        {
            if (!EngineObject.IsAlive(m_SourceHost))
            {
                m_SourceHost = new GameObject("AudioSources");
                EngineObject.DontDestroyOnLoad(m_SourceHost);
            }
            host = m_SourceHost!;
        }
        source = host.AddComponent<AudioSource>();
        source.playOnAwake = false;
        audioSourceDic[channel] = source;
        return source;
    }

    internal void FadeStep(float dt)
    {
        if (willPlayrMusicBgType != 0 && willPlayrMusicBgType != curMusicBgType)
        {
            if (audioSourceDic.TryGetValue(curMusicBgType, out var current) && EngineObject.IsAlive(current))
            {
                oldSource = current;
                current.volume -= bgMusicFadeOutDuration * dt;
                if (current.volume is >= 0 and <= 0.2f && canChange)
                {
                    canChange = false;
                    curMusicBgType = willPlayrMusicBgType;
                    Play(willPlayrMusicId, willPlayrMusicPath, willPlayrMusicBgType, willPlayrMusicLoop, () => canChange = true);
                }
            }
            else
            {
                curMusicBgType = willPlayrMusicBgType;
                Play(willPlayrMusicId, willPlayrMusicPath, willPlayrMusicBgType, willPlayrMusicLoop, () => canChange = true);
            }
        }
        if (curMusicBgType != willPlayrMusicBgType) return;
        if (EngineObject.IsAlive(oldSource) && oldSource!.volume > 0)
        {
            oldSource.volume -= bgMusicFadeOutDuration * dt;
            if (oldSource.volume <= 0.01f)
            {
                oldSource.volume = 0;
                oldSource.Stop();
                oldSource = null;
            }
        }
        if (audioSourceDic.TryGetValue(curMusicBgType, out var now) && EngineObject.IsAlive(now)
            && audioClipDic.ContainsKey(willPlayrMusicId) && now.volume < musicVolume)
        {
            now.volume = Math.Min(1f, now.volume + bgMusicFadeInDuration * dt);
        }
    }
}
