using Engine.Core;

namespace UDM;

/// <summary>A section of the panel: its widgets go under <see cref="content"/>, its nested sections under <see cref="subSections"/>.</summary>
public sealed class MenuSection : Behaviour
{
    public Transform content = null!;
    public Transform subSections = null!;
    public MenuSectionContentCallbacks contentCallbacks = null!;
}
