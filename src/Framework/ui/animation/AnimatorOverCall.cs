using HostEngine;

namespace Framework.UI;

/// <summary>Receives the "OverCall" clip events of the animator on its object.</summary>
public class AnimatorOverCall : Component
{
    public string instanceID = "";

    public void OverCall(string parameter) => AnimatorOverCallMgr.I.HandleEvent(instanceID, parameter);

    protected override void OnDestroy() => AnimatorOverCallMgr.I.Remove(instanceID);
}
