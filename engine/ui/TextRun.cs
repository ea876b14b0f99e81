using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>A laid-out stretch of one line in one colour: its text, baseline-left origin and the line's start.</summary>
internal readonly record struct TextRun(string Text, Vector2 Origin, Color? Color, float LineX);
