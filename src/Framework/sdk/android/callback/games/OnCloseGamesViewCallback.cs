using HostEngine;
using Script.Android.Constant;

namespace Script.Android.Callback.Games;

/// <summary>A games view was closed.</summary>
public class OnCloseGamesViewCallback : ZorvuSdkProxy
{
    public Action? _action;

    public OnCloseGamesViewCallback(Action? action)
        : base(AndroidClassName.OnSdkSingleCallback)
    {
        _action = action;
    }

    public void onCallback(int value)
    {
        Debug.Log("OnCloseGamesViewCallback onCallback: " + value);
        Deliver(_action);
    }

    // However the view reports its close, it is closed.
    protected override void Broken(string msg) => Deliver(_action);
}
