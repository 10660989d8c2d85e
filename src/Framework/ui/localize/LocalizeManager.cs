using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Announces the scripts' language switches to the texts that follow them. Handlers are called in the order
/// they were registered; one that fails is logged and the rest still run, so one broken text does not leave the
/// rest of the screen in the old language.
/// </summary>
[LuaExport(Members = [nameof(SwitchLanguage), nameof(RegLanguageSwitchHandler), nameof(RemoveLanguageSwitchHandler), nameof(Instance), nameof(OnLanguageSwitchHandler)])]
public class LocalizeManager
{
    private static LocalizeManager? s_Instance;
    private static LanguageSwitchHandler? s_Handlers;

    // Handlers belong to one run: a new engine world starts without the texts of the last one.
    private static World? s_World;

    public static LocalizeManager Instance => s_Instance ??= new LocalizeManager();

    public static LanguageSwitchHandler? OnLanguageSwitchHandler
    {
        get
        {
            Sync();
            return s_Handlers;
        }
        set
        {
            Sync();
            s_Handlers = value;
        }
    }

    /// <summary>Adds a handler and gives it back, so a script can keep it for <see cref="RemoveLanguageSwitchHandler"/>.</summary>
    public static LanguageSwitchHandler? RegLanguageSwitchHandler(LanguageSwitchHandler? handler)
    {
        if (handler is not null) OnLanguageSwitchHandler += handler;
        return handler;
    }

    public static void RemoveLanguageSwitchHandler(LanguageSwitchHandler? handler)
    {
        if (handler is not null) OnLanguageSwitchHandler -= handler;
    }

    public static void SwitchLanguage()
    {
        var handlers = OnLanguageSwitchHandler;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LanguageSwitchHandler)d)();
            }
            catch (Exception ex)
            {
                Debug.LogError("LocalizeManager: a language switch handler failed: " + ex.Message);
            }
        }
    }

    private static void Sync()
    {
        var world = World.Current;
        if (ReferenceEquals(world, s_World)) return;
        s_World = world;
        s_Handlers = null;
    }
}
