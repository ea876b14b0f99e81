using UDM;

namespace DebugMenu.Tests;

/// <summary>A debug menu that writes its callbacks into a shared log and builds what the test gives it.</summary>
public sealed class RecordingMenu(string name, List<string> log, Action<IContainer>? build = null) : ADebugMenu
{
    public override string Name() => name;

    public override void Construct(IContainer container)
    {
        log.Add($"{name}.Construct");
        if (build != null) build(container);
        else container.Label(name);
    }

    public override void Update() => log.Add($"{name}.Update");

    public override void OnEnable() => log.Add($"{name}.OnEnable");

    public override void OnDisable() => log.Add($"{name}.OnDisable");

    public override void OnEnabledChanged(bool enabled) => log.Add($"{name}.OnEnabledChanged({enabled})");
}
