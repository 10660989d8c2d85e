using System.Diagnostics;

namespace HostEngine.Backends;

/// <summary>
/// Keeps a window's frames to a rate by sleeping out what is left of each frame, never by spinning. The
/// deadlines follow a fixed cadence, so sleeps that wake late or early even out over the following frames;
/// a frame that runs long resets the cadence instead of being caught up with a burst of unpaced frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate used where the display does not say its refresh rate.</summary>
    public const int FallbackRefreshRate = 60;

    private readonly Func<double> m_Now;
    private readonly Action<TimeSpan> m_Sleep;
    private double m_Deadline = double.NaN;
    private double m_Period;

    /// <param name="now">Seconds on a monotonic clock; a stopwatch when null.</param>
    /// <param name="sleep">Blocks the calling thread; <see cref="Thread.Sleep(TimeSpan)"/> when null.</param>
    public FramePacer(Func<double>? now = null, Action<TimeSpan>? sleep = null)
    {
        if (now is null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }
        m_Now = now;
        m_Sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>
    /// The rate frames are paced at: the target frame rate, but never above the display's refresh rate (60 where
    /// it is unknown, i.e. not positive). A target of 0 or below means as fast as allowed, so the refresh rate.
    /// </summary>
    public static int PacedRate(int targetFrameRate, int refreshRate)
    {
        var display = refreshRate > 0 ? refreshRate : FallbackRefreshRate;
        return targetFrameRate > 0 && targetFrameRate < display ? targetFrameRate : display;
    }

    /// <summary>Called once at the end of every frame: sleeps until the next frame is due at the given rate.</summary>
    public void WaitForNextFrame(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "frame rate must be positive");
        var period = 1.0 / rate;
        var now = m_Now();
        if (double.IsNaN(m_Deadline) || period != m_Period)
        {
            // First frame, or a new rate: the cadence starts from here.
            m_Period = period;
            m_Deadline = now + period;
            return;
        }
        var left = m_Deadline - now;
        if (left > 0)
        {
            m_Sleep(TimeSpan.FromSeconds(left));
            m_Deadline += period;
        }
        else if (-left > period)
        {
            // More than a whole frame late: start a new cadence rather than run frames back to back.
            m_Deadline = now + period;
        }
        else
        {
            m_Deadline += period;
        }
    }
}
