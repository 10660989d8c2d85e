using System.Diagnostics;

namespace HostDevice.TensorFlow;

/// <summary>
/// Keeps the loaded models and runs them. Every call on one model name goes into that name's queue, drained in
/// order by one runner thread at a time, so two runs, or a close during a run, never overlap; different models
/// run side by side. A run that has not answered within <see cref="TimeLimit"/> of being asked for is stopped and
/// fails. Names are plain names: no separators, no "..".
/// </summary>
public sealed class ModelRunner
{
    public const int CodeBadName = -1;
    public const int CodeNotFound = -2;
    public const int CodeBadModel = -3;
    public const int CodeNotLoaded = -4;
    public const int CodeBadInput = -5;
    public const int CodeTimedOut = -6;
    public const int CodeBadAction = -7;
    public const string ModelFolder = "tfmodel";
    public const string Extension = ".tflite";

    /// <summary>A model file larger than this is refused before it is read.</summary>
    public const long MaxModelBytes = 64L << 20;

    private readonly Dictionary<string, Slot> m_Slots = new(StringComparer.Ordinal);
    private readonly Func<string, Action, Thread> m_StartThread;

    /// <param name="startThread">Starts a runner thread (the VM's, so tests can wait for it).</param>
    public ModelRunner(Func<string, Action, Thread> startThread)
    {
        m_StartThread = startThread;
    }

    public Func<TimeSpan> TimeLimit { get; set; } = () => TimeSpan.FromSeconds(10);

    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0 && !name.Any(char.IsControl);

    /// <summary>Loads the model "name.tflite" from the first folder holding it.</summary>
    public void LoadByName(string name, IReadOnlyList<string> folders, Action<ModelAnswer> answer)
    {
        if (!IsPlainName(name))
        {
            Detached(answer, ModelAnswer.Fail(CodeBadName, $"model name '{name}' is not a plain name"));
            return;
        }
        Enqueue(name, () =>
        {
            foreach (var folder in folders)
            {
                string path = Path.Combine(folder, ModelFolder, name + Extension);
                if (File.Exists(path)) return LoadFile(name, path);
            }
            return ModelAnswer.Fail(CodeNotFound, $"model '{name}' not found");
        }, answer);
    }

    public void LoadByPath(string name, string path, Action<ModelAnswer> answer)
    {
        if (!IsPlainName(name))
        {
            Detached(answer, ModelAnswer.Fail(CodeBadName, $"model name '{name}' is not a plain name"));
            return;
        }
        Enqueue(name, () => LoadFile(name, path), answer);
    }

    /// <summary>Action 1 reads output 0; action 2 reads output 1 when the model has two or more outputs, else output 0.</summary>
    public void Run(string name, int action, string? json, Action<ModelAnswer> answer)
    {
        if (!IsPlainName(name))
        {
            Detached(answer, ModelAnswer.Fail(CodeBadName, $"model name '{name}' is not a plain name"));
            return;
        }
        var deadline = Stopwatch.GetTimestamp() + (long)(TimeLimit().TotalSeconds * Stopwatch.Frequency);
        Enqueue(name, () =>
        {
            if (action is not (1 or 2)) return ModelAnswer.Fail(CodeBadAction, $"unknown action {action}");
            var interpreter = SlotOf(name).Interpreter;
            if (interpreter is null) return ModelAnswer.Fail(CodeNotLoaded, $"model '{name}' is not loaded");
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero) return ModelAnswer.Fail(CodeTimedOut, $"model '{name}' did not answer in time");
            float[][] inputs;
            try
            {
                inputs = ModelInput.Parse(json, interpreter);
            }
            catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
            {
                return ModelAnswer.Fail(CodeBadInput, "bad input: " + ex.Message);
            }
            using var limit = new CancellationTokenSource(left);
            var started = Stopwatch.GetTimestamp();
            try
            {
                var outputs = interpreter.Invoke(inputs, limit.Token);
                int index = action == 2 && outputs.Length >= 2 ? 1 : 0;
                return ModelAnswer.Ok(outputs[index], (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            catch (OperationCanceledException)
            {
                return ModelAnswer.Fail(CodeTimedOut, $"model '{name}' did not answer in time");
            }
        }, answer);
    }

    public void Close(string name, Action<ModelAnswer> answer)
    {
        if (!IsPlainName(name))
        {
            Detached(answer, ModelAnswer.Fail(CodeBadName, $"model name '{name}' is not a plain name"));
            return;
        }
        Enqueue(name, () =>
        {
            var slot = SlotOf(name);
            if (slot.Interpreter is null) return ModelAnswer.Fail(CodeNotLoaded, $"model '{name}' is not loaded");
            slot.Interpreter = null;
            return ModelAnswer.Ok();
        }, answer);
    }

    /// <summary>True while the model is loaded (for tests).</summary>
    public bool IsLoaded(string name)
    {
        lock (m_Slots) return m_Slots.TryGetValue(name, out var slot) && slot.Interpreter is not null;
    }

    private ModelAnswer LoadFile(string name, string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ModelAnswer.Fail(CodeNotFound, $"model file '{path}' not found");
            if (info.Length > MaxModelBytes) return ModelAnswer.Fail(CodeBadModel, $"model file '{path}' is larger than {MaxModelBytes} bytes");
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ModelAnswer.Fail(CodeNotFound, $"model file '{path}' cannot be read: {ex.Message}");
        }
        try
        {
            SlotOf(name).Interpreter = TfLiteInterpreter.Load(data);
            return ModelAnswer.Ok();
        }
        catch (TfLiteFormatException ex)
        {
            return ModelAnswer.Fail(CodeBadModel, $"model '{name}' is not a model we can run: {ex.Message}");
        }
    }

    private Slot SlotOf(string name)
    {
        lock (m_Slots)
        {
            if (!m_Slots.TryGetValue(name, out var slot)) m_Slots[name] = slot = new Slot();
            return slot;
        }
    }

    private void Enqueue(string name, Func<ModelAnswer> work, Action<ModelAnswer> answer)
    {
        var slot = SlotOf(name);
        lock (slot.Queue)
        {
            slot.Queue.Enqueue((work, answer));
            if (slot.Draining) return;
            slot.Draining = true;
        }
        m_StartThread("TensorflowManager:" + name, () => Drain(slot));
    }

    private static void Drain(Slot slot)
    {
        while (true)
        {
            (Func<ModelAnswer> Work, Action<ModelAnswer> Answer) job;
            lock (slot.Queue)
            {
                if (slot.Queue.Count == 0)
                {
                    slot.Draining = false;
                    return;
                }
                job = slot.Queue.Dequeue();
            }
            ModelAnswer result;
            try
            {
                result = job.Work();
            }
            catch (Exception ex)
            {
                result = ModelAnswer.Fail(CodeBadModel, "the model failed: " + ex.Message);
            }
            try
            {
                job.Answer(result);
            }
            catch (Exception ex)
            {
                // A caller whose callback throws must not stall the calls queued behind it.
                HostEngine.Debug.LogError("TensorflowManager: an answer could not be delivered: " + ex.Message);
            }
        }
    }

    // Answers that need no model still come on a runner thread, as every answer does.
    private void Detached(Action<ModelAnswer> answer, ModelAnswer result) => m_StartThread("TensorflowManager", () => answer(result));

    private sealed class Slot
    {
        public readonly Queue<(Func<ModelAnswer>, Action<ModelAnswer>)> Queue = new();
        public bool Draining;
        public volatile TfLiteInterpreter? Interpreter;
    }
}
