/*
 * Keeps the running tweens in one list on a single component, created by the first Add. Tweens
 * enter when made, leave when a sequence takes them, and are advanced in Update until complete or
 * inactive.
 */
namespace HostEngine.Tweening;

/// <summary>Advances the running tweens once per frame; lives on a hidden object that survives scene changes.</summary>
public sealed class TweenRunner : Component
{
    private static TweenRunner? s_Runner;
    private readonly List<Tween> m_Tweens = new();

    internal static void Add(Tween tween) => Runner.m_Tweens.Add(tween);

    internal static void Remove(Tween tween)
    {
        // Goes past the Runner property so that a removal does not create the hidden object.
        if (IsAlive(s_Runner)) s_Runner!.m_Tweens.Remove(tween);
    }

    /// <summary>Running tweens (tests look at it).</summary>
    public static int Count => IsAlive(s_Runner) ? s_Runner!.m_Tweens.Count : 0;

    private static TweenRunner Runner
    {
        get
        {
            if (!IsAlive(s_Runner))
            {
                var go = new GameObject("[Tweens]");
                DontDestroyOnLoad(go);
                s_Runner = go.AddComponent<TweenRunner>();
            }
            return s_Runner!;
        }
    }

    protected internal override void Update()
    {
        var scaled = Time.deltaTime;
        var real = Time.unscaledDeltaTime;
        // An index loop tolerates callbacks that add tweens, which then advance in this same pass.
        for (var i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive) continue;
            try
            {
                t.Advance(t.IgnoreTimeScale ? real : scaled);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                // A throwing tween is dropped by the sweep below instead of failing again each
                // frame.
                t.IsActive = false;
            }
        }
        m_Tweens.RemoveAll(static t => !t.IsActive || t.IsComplete);
    }
}
