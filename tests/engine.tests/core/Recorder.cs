/*
 * Turns the lifecycle calls that it overrides into text entries, so a test can compare their order
 * as a list.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle call it receives, tagged, into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Awake and OnEnable run inside AddComponent on an active object, so a journal or tag set
    /// afterwards misses those two entries.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public bool RecordFrames = true;

    private void Write(string what) => Journal.Add(Tag.Length == 0 ? what : $"{Tag}.{what}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() { if (RecordFrames) Write("Update"); }
    protected internal override void LateUpdate() { if (RecordFrames) Write("LateUpdate"); }
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
}
