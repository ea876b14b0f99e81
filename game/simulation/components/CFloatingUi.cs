using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>An interface piece that follows a point in the world.</summary>
public struct CFloatingUi
{
    public RectTransform container;
    public Transform originTransform;
}
