namespace Engine.Rendering;

public enum DrawKind
{
    /// <summary>A unit quad from (0, 0) to (1, 1) mapped by the command's transform, textured or plain.</summary>
    Quad,

    /// <summary>A line of text whose baseline-left origin is mapped by the command's transform.</summary>
    Text,
}
