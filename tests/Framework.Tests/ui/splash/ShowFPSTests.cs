/*
 * Checks that ShowFPS hides its object at first and, once shown, writes the frame rate only in
 * debug mode. The debug flag is static, so its value is saved before the test and restored in
 * Dispose.
 */
using Framework.Core;
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Splash;

public sealed class ShowFPSTests : IDisposable
{
    private readonly FrameworkWorld m_World = new(0.02f);
    private readonly bool m_SavedDebug = GlobalGameSet.isDebugMode;

    public void Dispose()
    {
        GlobalGameSet.isDebugMode = m_SavedDebug;
        m_World.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_counter_writes_frames_per_second_only_in_debug_builds(bool debug)
    {
        GlobalGameSet.isDebugMode = debug;
        var go = new GameObject("ShowFPS", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        text.text = "editor";
        var counter = go.AddComponent<ShowFPS>();
        counter.fpsText = text;
        // Cleared after the setup, so an empty text at the end proves that the counter wrote
        // nothing.
        text.text = "";
        m_World.Step();
        Assert.False(go.activeSelf); // hidden until something shows it
        go.SetActive(true);
        // 60 frames of 0.02 s make 1.2 s.
        m_World.Step(60);
        // 50 frames a second, give or take the frame that opens the period.
        if (debug) Assert.Matches("^FPS: (50|51)$", text.text);
        else Assert.Equal("", text.text);
    }
}
