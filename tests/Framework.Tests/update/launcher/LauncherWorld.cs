using Framework.App;
using Framework.Core;
using Framework.Tests.UI.Localize;
using Framework.UI;
using Framework.Update;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.Update.Launcher;

/// <summary>
/// A headless world with the boot scene's UI (launcher screen, message box, splash) and the packaged language
/// table, in English unless told otherwise. The splash is put away so the pointer reaches the screens beneath.
/// Statics that the screens read are put back afterwards.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    private readonly string m_SavedLanguage = UserDataUtil.language;
    private readonly bool m_SavedDebug = GlobalGameSet.isDebugMode;

    public LauncherWorld(string language = "EN", float frameSeconds = 0.02f, Action? beforeScene = null)
    {
        Fw = new FrameworkWorld(frameSeconds);
        Log = new LogCapture();
        PackageLanguages();
        UserDataUtil.language = language;
        GlobalGameSet.isDebugMode = false;
        ResetStatics();
        beforeScene?.Invoke();
        Root = BootScene.BuildUIRoot();
        GameObject.Find(GameStart.SplashPath)!.SetActive(false);
        Fw.Step();
        Screen = UIGameUpdater.Instance!;
        Pop = UIGameUpdaterPop.Instance!;
    }

    public FrameworkWorld Fw { get; }
    public LogCapture Log { get; }
    public GameObject Root { get; }
    public UIGameUpdater Screen { get; }
    public UIGameUpdaterPop Pop { get; }
    public ApplicationState App => Fw.World.App;

    public static void PackageLanguages()
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.Copy(CSLocalizeTests.PackagedTablePath(), Path.Combine(Application.streamingAssetsPath, CSLocalize.FileName), true);
        CSLocalize.LoadLocalizeData();
    }

    public static string L(string key) => CSLocalize.Localize(key);

    public void Step(int frames = 1) => Fw.Step(frames);

    /// <summary>A press and release of the left button at the middle of the widget, the way the pointer does it.</summary>
    public void Click(Component widget)
    {
        var r = ((RectTransform)widget.transform).worldRect;
        Fw.World.Input.MovePointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Step();
        Fw.World.Input.Press(KeyCode.Mouse0);
        Step();
        Fw.World.Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>The back key, through the Lua host's key check as on the phone before the scripts run.</summary>
    public void Back()
    {
        _ = XLuaManager.Instance;
        Fw.World.Input.Press(KeyCode.Escape);
        Step();
        Fw.World.Input.Release(KeyCode.Escape);
        Step();
    }

    /// <summary>The buttons of the box that are shown, by name.</summary>
    public string[] ShownButtons() =>
        new Button?[] { Pop.leftBtn, Pop.leftRedBtn, Pop.leftGreenBtn, Pop.middleBtn, Pop.rightBtn, Pop.rightBlueBtn }
            .Where(b => b is not null && b.gameObject.activeSelf).Select(b => b!.name).ToArray();

    private static void ResetStatics()
    {
        DizazoUtil.needForceUpdate = false;
        DizazoUtil.needHotUpdate = false;
        Dizazo.totalCount = 0;
        Dizazo.curOrder = 0;
    }

    public void Dispose()
    {
        CSLocalize.dictLocalize = null;
        UserDataUtil.language = m_SavedLanguage;
        GlobalGameSet.isDebugMode = m_SavedDebug;
        ResetStatics();
        Log.Dispose();
        Fw.Dispose();
    }
}
