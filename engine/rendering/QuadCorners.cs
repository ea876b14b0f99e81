using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// The corners of a free quad in the pass's space, named after the unit-square corner they stand for
/// ((0, 0) bottom left to (1, 1) top right), each with its own colour (straight alpha).
/// </summary>
public struct QuadCorners
{
    public Vector3 P00;
    public Vector3 P10;
    public Vector3 P01;
    public Vector3 P11;
    public Color C00;
    public Color C10;
    public Color C01;
    public Color C11;
}
