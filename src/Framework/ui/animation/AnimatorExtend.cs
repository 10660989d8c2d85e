/*
 * Connects script calls on an animator to AnimatorOverCallMgr, which keeps one pending callback
 * per animator and fires it from an event in the clip. The Play overloads meet in PlayAndRegister,
 * which checks the animator and state, starts the state, then registers the callback. The OverCall
 * methods go straight to the manager and do nothing when the animator is not alive.
 */
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Framework.UI;

/// <summary>Plays animator states with a callback at the end of the clip (or at a time in it).</summary>
[LuaExport(Members = [nameof(Play), nameof(AddOverCall), nameof(RemoveOverCall)])]
public static class AnimatorExtend
{
    public static void Play(Animator? animator, string name, float time, Action? callback, int layer) =>
        PlayAndRegister(animator, name, layer, callback, a => AnimatorOverCallMgr.I.AddListener(a, name, time, callback));

    public static void Play(Animator? animator, string name, Action? callback, int layer) =>
        PlayAndRegister(animator, name, layer, callback, a => AnimatorOverCallMgr.I.AddListener(a, name, callback));

    /// <summary>
    /// With no register step, a callback still pending from an earlier call stays; the overloads
    /// above replace it, even with null.
    /// </summary>
    public static void Play(Animator? animator, string name, int layer) => PlayAndRegister(animator, name, layer, null, null);

    public static void AddOverCall(Animator? animator, string name, float time, Action? callback)
    {
        if (EngineObject.IsAlive(animator)) AnimatorOverCallMgr.I.AddListener(animator!, name, time, callback);
    }

    public static void AddOverCall(Animator? animator, string name, Action? callback)
    {
        if (EngineObject.IsAlive(animator)) AnimatorOverCallMgr.I.AddListener(animator!, name, callback);
    }

    public static void RemoveOverCall(Animator? animator, Action? callback)
    {
        // The manager clears whatever is pending, without comparing it to this callback.
        if (EngineObject.IsAlive(animator)) AnimatorOverCallMgr.I.RemoveListener(animator!, callback);
    }

    public static void CheckCurAnimatorIsExistTranistion(Animator? animator, string name) { }

    private static void PlayAndRegister(Animator? animator, string name, int layer, Action? callback, Action<Animator>? register)
    {
        var hash = Animator.StringToHash(name ?? "");
        if (EngineObject.IsAlive(animator) && animator!.HasState(layer, hash))
        {
            animator.Play(hash, layer);
            register?.Invoke(animator);
            return;
        }
        // No clip event can follow here, so the callback runs at once and a caller waiting for the
        // end still continues.
        callback?.Invoke();
        Debug.LogWarning("AnimatorExtend: not find=" + name + " animator state");
        if (GlobalGameSet.isDebugMode) Debug.LogError("AnimatorExtend: animator play transfrom hide, invalid animator");
    }
}
