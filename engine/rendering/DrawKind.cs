namespace Engine.Rendering;

public enum DrawKind
{
    /// <summary>A unit quad from (0, 0) to (1, 1) mapped by the command's transform, textured or plain.</summary>
    Quad,

    /// <summary>A line of text whose baseline-left origin is mapped by the command's transform.</summary>
    Text,

    /// <summary>
    /// A quad given by its four corners and their colours (<see cref="DrawCommand.Corners"/>), for shapes an
    /// affine transform of the unit square cannot make: tapered, bent and gradient lines.
    /// </summary>
    Corners,
}
