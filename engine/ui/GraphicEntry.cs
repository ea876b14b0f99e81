using Engine.Core;

namespace Engine.UI;

/// <summary>One graphic in draw order, with what the canvas groups and masks above it resolved to.</summary>
internal readonly record struct GraphicEntry(Graphic Graphic, float Alpha, bool BlocksRaycasts, bool HasClip, Rect Clip, int SortOrder);
