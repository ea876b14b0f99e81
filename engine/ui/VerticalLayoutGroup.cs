namespace Engine.UI;

/// <summary>Places its children in a column from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 1;
}
