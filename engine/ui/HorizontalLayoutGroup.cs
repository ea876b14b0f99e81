namespace Engine.UI;

/// <summary>Places its children in a row from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 0;
}
