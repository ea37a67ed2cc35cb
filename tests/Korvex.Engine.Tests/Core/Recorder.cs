/*
 * Gives the tests a component that writes its hook calls to one static list, so calls from several
 * entities appear in true order. Tests clear the list themselves.
 */
using Korvex.Engine.Core;

namespace Korvex.Engine.Tests.Core;

/// <summary>Records every hook call as "name:Hook@frame".</summary>
internal sealed class Recorder : Component
{
    public static readonly List<string> Log = [];
    public Action<Recorder>? onUpdate;

    private void Note(string hook) => Log.Add($"{name}:{hook}@{Time.frameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update()
    {
        Note("Update");
        // Invoked after the Update entry is written, so whatever the callback triggers is logged
        // behind it.
        onUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
