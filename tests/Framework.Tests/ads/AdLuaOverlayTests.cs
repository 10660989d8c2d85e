/*
 * Follows an interstitial drawn by OverlayAdPresenter from load to close and checks what the
 * script hears. A Lua GameMain table records pause and focus calls in the same list as the ad
 * callbacks, so their order is tested as well. The close button is looked up in the modal's
 * transform tree and tapped through simulated pointer input, once before its delay is over and
 * once after.
 */
using HostDevice.Ads;
using HostEngine;
using HostEngine.EventSystems;

namespace Framework.Tests.Ads;

/// <summary>A full-window ad drawn on the overlay, as scripts live through it: paused and unfocused until closed.</summary>
public sealed class AdLuaOverlayTests
{
    [Fact]
    public void An_interstitial_pauses_the_game_until_the_player_closes_it_after_its_delay()
    {
        using var w = new AdWorld(new AdStandInConfig { InterstitialCloseSeconds = 2 });
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var overlay = new OverlayAdPresenter(() => w.Sdk.Config);
        w.Sdk.Presenter = overlay;
        w.Do("""
            Events = {}
            function rec(s) Events[#Events + 1] = s end
            GameMain = {}
            function GameMain:OnApplicationPause(p) rec("pause " .. tostring(p)) end
            function GameMain:OnApplicationFocusIn() rec("focus in") end
            function GameMain:OnApplicationFocusOut() rec("focus out") end
            AdLuaInterface.SetInterstitialWillPresentAction(function(p) rec("present") end)
            AdLuaInterface.SetInterstitialDidDismissAction(function(p) rec("dismiss") end)
            AdLuaInterface.LoadInterstitials({"in-1"})
            """);
        w.Settle();
        w.Do("AdLuaInterface.ShowInterstitials('in-1')");
        w.Settle();
        Assert.NotNull(overlay.Overlay.TopModal);
        Assert.Equal("focus out|pause true|present", w.Events());

        var close = FindUnder(overlay.Overlay.TopModal!.transform, "Button Close")!;
        var r = ((RectTransform)close.transform).worldRect;
        // Move, press and release each get a frame of their own, so the input system sees them as
        // separate states.
        void Tap()
        {
            var input = w.Fw.World.Input;
            input.MovePointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
            w.Fw.Step();
            input.Press(KeyCode.Mouse0);
            w.Fw.Step();
            input.Release(KeyCode.Mouse0);
            w.Fw.Step();
        }
        Tap();
        w.Settle();
        // The early tap must change nothing: no new event, and the game stays paused.
        Assert.Equal("focus out|pause true|present", w.Events());
        // These frames take the ad past its two-second delay, so the same tap now closes it.
        w.Fw.Step(120);
        Tap();
        w.Settle();
        Assert.Null(overlay.Overlay.TopModal);
        Assert.Equal("focus out|pause true|present|pause false|focus in|dismiss", w.Events());
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// or null.
    /// </summary>
    private static GameObject? FindUnder(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindUnder(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
