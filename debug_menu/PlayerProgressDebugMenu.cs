/*
 * Supplies a debug section whose single button toggles UI visibility and leaves the menu open.
 */
using Game;

namespace UDM;

/// <summary>The program's general debug menu.</summary>
public sealed class PlayerProgressDebugMenu : ADebugMenu
{
    public override string Name() => "General";

    public override void Construct(IContainer container) =>
        container.Button("Toggle UI visibility").OnClick(InvisibleUI.ToggleInvisible);
}
