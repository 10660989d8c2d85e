/*
 * Tests how tasks started on a component are suspended, resumed and stopped. Iterators write to a
 * log or a counter, Step advances the frames, and the assertions work out from the entries when
 * each task ran. A task runs up to its first yield inside StartCoroutine, and later parts run
 * during Step, so the frame count at the start is the base for every wait.
 */
using System.Collections;

namespace HostEngine.Tests.Tasks;

public class CoroutineTests
{
    /// <summary>
    /// An empty component, needed because tasks are started on a component and end with it.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// Logs the frame number on both sides of the wait, so the difference between the two entries
    /// is the length of the wait in frames.
    /// </summary>
    private static IEnumerator Record(List<string> log, object? wait, string name)
    {
        log.Add($"{name}:{Time.frameCount}");
        yield return wait;
        log.Add($"{name}:{Time.frameCount}");
    }

    public static IEnumerable<object?[]> Waits()
    {
        // what is yielded, how many frames later it resumes (20 ms frames)
        yield return new object?[] { null, 1 };
        // 0.1 s at 0.02 s a frame is 5 frames.
        yield return new object?[] { new WaitForSeconds(0.1f), 5 };
        yield return new object?[] { new WaitForSecondsRealtime(0.1f), 5 };
        yield return new object?[] { new WaitForEndOfFrame(), 1 };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_task_resumes_when_its_wait_is_over(object? wait, int framesLater)
    {
        using var t = new TestWorld(0.02f);
        var host = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        t.Step();
        host.StartCoroutine(Record(log, wait, "t"));
        // Equals the first log entry, because the task has already run to its yield within
        // StartCoroutine.
        var started = Time.frameCount;
        t.Step(10);
        Assert.Equal($"t:{started}", log[0]);
        Assert.Equal($"t:{started + framesLater}", log[1]);
    }

    [Fact]
    public void Scaled_waits_stall_at_time_scale_zero_and_real_time_waits_do_not()
    {
        using var t = new TestWorld(0.02f);
        var host = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        Time.timeScale = 0;
        host.StartCoroutine(Record(log, new WaitForSeconds(0.05f), "scaled"));
        host.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.05f), "real"));
        t.Step(20);
        // The one entry is from before the wait. Twenty frames make 0.4 s, far beyond 0.05 s, but
        // at time scale zero none of it counts for the scaled wait.
        Assert.Single(log, l => l.StartsWith("scaled"));
        Assert.Equal(2, log.Count(l => l.StartsWith("real")));
    }

    [Fact]
    public void Nested_tasks_and_waiting_on_another_task_and_conditions()
    {
        using var t = new TestWorld();
        var host = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        IEnumerator Child()
        {
            log.Add("child-start");
            yield return null;
            log.Add("child-end");
        }
        IEnumerator Parent()
        {
            // Yields the bare iterator, which runs as part of this task. Further down, the child
            // is started as a task of its own and its handle is yielded; both ways hold the parent
            // until the child has ended.
            yield return Child();
            log.Add("after-nested");
            var other = host.StartCoroutine(Child());
            yield return other;
            log.Add("after-other");
            yield return new WaitUntil(() => flag);
            log.Add("after-until");
        }
        host.StartCoroutine(Parent());
        t.Step(5);
        // Five frames bring the parent as far as WaitUntil, where it stays because flag is still
        // false.
        Assert.Equal(new[] { "child-start", "child-end", "after-nested", "child-start", "child-end", "after-other" }, log);
        flag = true;
        t.Step();
        Assert.Equal("after-until", log[^1]);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_on_request_and_a_throwing_task_ends_alone()
    {
        using var t = new TestWorld();
        using var capture = new LogCapture();
        var host = new GameObject("H").AddComponent<Host>();
        var other = new GameObject("O").AddComponent<Host>();
        // One counter per task: 0 ends with its destroyed object, 1 is stopped through its handle,
        // 2 is left to run.
        var ticks = new int[3];
        IEnumerator Tick(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        IEnumerator Throw()
        {
            // Yields first so that the exception is thrown during Step and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        host.StartCoroutine(Tick(0));
        var stoppable = other.StartCoroutine(Tick(1));
        other.StartCoroutine(Tick(2));
        other.StartCoroutine(Throw());
        t.Step(2);
        EngineObject.Destroy(host.gameObject);
        other.StopCoroutine(stoppable);
        // Destruction is carried out at the end of a frame, so this step has to pass before the
        // counters are copied.
        t.Step();
        var snapshot = ticks.ToArray();
        t.Step(3);
        Assert.Equal(snapshot[0], ticks[0]);
        Assert.Equal(snapshot[1], ticks[1]);
        // One tick for each of the three frames. This task shares its component with the stopped
        // and the throwing task, so neither took it down.
        Assert.Equal(snapshot[2] + 3, ticks[2]);
        Assert.Contains(capture.Lines, l => l.Type == LogType.Exception && l.Text.Contains("task failed"));
    }
}
