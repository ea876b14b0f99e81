namespace VModules.SafeArea;

/// <summary>The properties of a rectangle transform that a component can take over.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPosition = 1 << 0,
    Rotation = 1 << 1,
    AnchorMin = 1 << 2,
    AnchorMax = 1 << 3,
    SizeDelta = 1 << 4,
    Pivot = 1 << 5,
}
