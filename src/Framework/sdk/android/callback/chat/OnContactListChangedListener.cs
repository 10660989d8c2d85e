using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Chat;

/// <summary>Changed dialogues, handed on as a list of dialogue dictionaries with their "actionType".</summary>
public class OnContactListChangedListener : ChatProxy
{
    private volatile Action<List<Dictionary<string, object>>>? _action;

    public OnContactListChangedListener()
        : base(AndroidClassName.OnContactListChangedListener)
    {
    }

    public void SetAction(Action<List<Dictionary<string, object>>>? action) => _action = action;

    public void onChanged(AndroidJavaObject? list)
    {
        Debug.Log("OnContactListChangedListener#onChanged");
        if (list is null) return;
        int count = list.Call<int>("size");
        if (count <= 0) return;
        Debug.Log("changed list size = " + count);
        var action = _action;
        if (action is null) return;
        // No room is reserved up front: the count comes from Java and a broken list may claim anything.
        var changes = new List<Dictionary<string, object>>();
        for (int i = 0; i < count; i++)
        {
            using var obj = list.Call<AndroidJavaObject>("get", i);
            var item = AndroidClassUtils.GetContactItem(obj);
            var dic = item.ToDic();
            dic["actionType"] = item.ContactChangedActionType;
            changes.Add(dic);
        }
        Deliver(action, changes);
    }

    // A change notice has no failure shape: an unreadable one is dropped (logged by the base) and the next comes through.
    protected override void Broken(string methodName, string msg)
    {
    }
}
