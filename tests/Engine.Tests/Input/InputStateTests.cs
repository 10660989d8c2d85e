/*
 * Steps a world frame by frame to check when queued key events become visible through the static
 * Input queries, and for how long.
 */
namespace HostEngine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_tap_is_down_for_one_frame_and_a_hold_lasts_until_released()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        input.Tap(KeyCode.Escape);
        input.Press(KeyCode.A);
        t.Step();
        Assert.True(HostEngine.Input.GetKeyDown(KeyCode.Escape));
        // Down and up are both reported in the tap's single frame.
        Assert.True(HostEngine.Input.GetKeyUp(KeyCode.Escape));
        Assert.True(HostEngine.Input.GetKey(KeyCode.A));
        t.Step();
        Assert.False(HostEngine.Input.GetKeyDown(KeyCode.Escape));
        Assert.False(HostEngine.Input.GetKey(KeyCode.Escape));
        // A held key reports down in its first frame alone, while GetKey stays true.
        Assert.False(HostEngine.Input.GetKeyDown(KeyCode.A));
        Assert.True(HostEngine.Input.GetKey(KeyCode.A));
        input.Release(KeyCode.A);
        t.Step();
        Assert.True(HostEngine.Input.GetKeyUp(KeyCode.A));
        t.Step();
        Assert.False(HostEngine.Input.GetKey(KeyCode.A));
    }
}
