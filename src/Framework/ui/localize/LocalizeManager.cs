using Framework.App;
using Framework.Core;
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

    // Handlers belong to one run: a new engine world starts without the texts of the last one.
    private static readonly PerRun<State> s_Run = new(() => new State());

    public static LocalizeManager Instance => s_Instance ??= new LocalizeManager();

    public static LanguageSwitchHandler? OnLanguageSwitchHandler
    {
        get => s_Run.Value.Handlers;
        set => s_Run.Value.Handlers = value;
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

    private sealed class State
    {
        public LanguageSwitchHandler? Handlers;
    }
}
