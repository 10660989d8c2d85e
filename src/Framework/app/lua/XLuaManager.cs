using Draxle.Event;
using HostEngine;

namespace Framework.App;

/// <summary>
/// Owns the app's one Lua VM: creates it when the play state asks, installs the script loader, runs the entry
/// module and turns device and app events into the fixed calls of the script boundary. An engine component on
/// the object named "XLuaManager", itself the singleton.
/// </summary>
public class XLuaManager : Component
{
    /// <summary>The tag at the head of a logged script error.</summary>
    public const string LogTag = "NLua";

    private const string m_luaScript = "GameMain";

    // The tick while game time is frozen: the steps are summed in float, so allow for the rounding of a step
    // length that binary cannot hold exactly (0.02 s summed 50 times stays just under 1.0).
    private const float TickThreshold = 1.0f - 1e-4f;

    private static XLuaManager? instance;
    private static Action<LuaEnv>? m_customLoaderFunc;

    /// <summary>The one VM; null until <see cref="CreateLuaEnv"/>.</summary>
    public LuaEnv? m_luaEnv;

    /// <summary>Fixed-step lengths summed while the time scale is 0.</summary>
    public float elapsedTime;

    public static XLuaManager Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            var go = GameObject.Find(nameof(XLuaManager));
            instance = go?.GetComponent<XLuaManager>();
            if (instance is null)
            {
                go ??= new GameObject(nameof(XLuaManager));
                instance = go.AddComponent<XLuaManager>();
            }
            DontDestroyOnLoad(instance);
            return instance;
        }
    }

    public LuaEnv CreateLuaEnv() => m_luaEnv ??= new LuaEnv();

    public void Init(Action<LuaEnv>? addCustomLoader)
    {
        m_customLoaderFunc = addCustomLoader;
        InitLuaEnv();
    }

    public void InitLuaEnv()
    {
        if (m_luaEnv is null)
        {
            Debug.LogError("InitLuaEnv null!!!");
            return;
        }
        m_customLoaderFunc?.Invoke(m_luaEnv);
        GameStart.OnDiskFull = () => SafeDoString("GameMain:OnError_DiskFull()");
        LoadScript(m_luaScript);
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName));

    /// <summary>Runs a chunk; a failure is logged as one error line and goes no further.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (m_luaEnv is null) return;
        try
        {
            m_luaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception ex)
        {
            Debug.LogError(LogTag + " exception : " + ex.Message + "\n " + ex.StackTrace);
        }
    }

    protected override void Update()
    {
        // While something covers the game as another activity would (a full-screen ad), the back key is its own.
        var backKey = Input.GetKeyDown(KeyCode.Escape) && World.Current is { } world && !ActivityCover.IsCovered(world);
        if (m_luaEnv is not null)
        {
            m_luaEnv.Tick();
            if (backKey
                && (Application.platform == RuntimePlatform.Android || Application.platform == RuntimePlatform.WindowsEditor))
            {
                SafeDoString("GameMain:AndroidBackKeyFunc()");
            }
            if (Time.timeScale != 0)
            {
                elapsedTime = 0;
            }
            else
            {
                elapsedTime += Time.fixedDeltaTime;
                if (elapsedTime >= TickThreshold)
                {
                    elapsedTime = 0;
                    SafeDoString("GameMain:TimeScaleTimer()");
                }
            }
        }
        else if (Application.platform == RuntimePlatform.Android && backKey)
        {
            EventManager.Dispatcher(101);
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (m_luaEnv is null) return;
        SafeDoString(pauseStatus ? "GameMain:OnApplicationPause(true)" : "GameMain:OnApplicationPause(false)");
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (m_luaEnv is null) return;
        SafeDoString(hasFocus ? "GameMain:OnApplicationFocusIn()" : "GameMain:OnApplicationFocusOut()");
    }

    protected override void OnDestroy()
    {
        if (m_luaEnv is null) return;
        m_customLoaderFunc = null;
        m_luaEnv = null;
    }
}
