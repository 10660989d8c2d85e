/*
 * Tests that covers over the activity are counted per world: the app loses focus and pauses at the
 * first, and gets both back when the last is removed. A Watcher component notes the callbacks in
 * order.
 */
namespace HostEngine.Tests.App;

public sealed class ActivityCoverTests
{
    [Fact]
    public void Covers_nest_and_only_the_last_one_removed_gives_focus_back()
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        new GameObject("Watcher").AddComponent<Watcher>().Seen = seen;
        // Uncovering with no cover in place does nothing, and the count does not go below zero:
        // the next Cover still takes effect.
        ActivityCover.Uncover(t.World);
        Assert.Empty(seen);
        ActivityCover.Cover(t.World);
        ActivityCover.Cover(t.World);
        Assert.True(ActivityCover.IsCovered(t.World));
        Assert.Equal((false, true), (t.World.App.isFocused, t.World.App.isPaused));
        ActivityCover.Uncover(t.World);
        Assert.True(ActivityCover.IsCovered(t.World));
        ActivityCover.Uncover(t.World);
        Assert.False(ActivityCover.IsCovered(t.World));
        // Two covers give one set of callbacks. Focus goes before the pause and returns after it
        // ends.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, seen);
    }

    private sealed class Watcher : Component
    {
        public List<string> Seen { get; set; } = new();

        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);

        protected internal override void OnApplicationPause(bool pauseStatus) => Seen.Add("pause " + pauseStatus);
    }
}
