using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>A stretch of tag-free text with the colour of the tag around it (none: the label's colour).</summary>
internal readonly record struct TextSpan(int Start, int Length, Color? Color);
