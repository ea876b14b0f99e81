using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>A pointer (mouse or one touch) event; position in screen pixels, y up, origin bottom left.</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);
