using Engine.Core;

namespace UDM;

/// <summary>On a section's content, which is active only while the section is open: passes the frame and the opening and closing on to the section's menu.</summary>
public sealed class MenuSectionContentCallbacks : Behaviour
{
    public ADebugMenu? debugMenu;

    protected override void Update() => debugMenu?.Update();

    protected override void OnEnable()
    {
        if (debugMenu == null) return;
        debugMenu.OnEnable();
        debugMenu.OnEnabledChanged(true);
    }

    protected override void OnDisable()
    {
        if (debugMenu == null) return;
        debugMenu.OnEnabledChanged(false);
        debugMenu.OnDisable();
    }
}
