/*
 * Turns engine callbacks into text so that tests can compare which ran and in what order. Every
 * override goes through Note, which appends to whichever list Journal holds at that moment, so
 * recorders given the same list leave one interleaved record.
 */
namespace HostEngine.Tests.Scene;

/// <summary>Writes every lifecycle call it gets into a shared journal as "name:Method".</summary>
public class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own because Awake and OnEnable can run inside AddComponent, before a
    /// caller is able to assign one.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";

    private void Note(string what) => Journal.Add($"{Tag}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool pauseStatus) => Note($"Pause({pauseStatus})");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
