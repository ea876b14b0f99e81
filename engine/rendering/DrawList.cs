using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// What one frame shows: world commands seen through the camera, then overlay commands (interface
/// canvases) in screen pixels on top. The engine fills it; the desktop host draws it. Reused frame to frame.
/// </summary>
public sealed class DrawList
{
    public List<DrawCommand> World { get; } = new();

    public List<DrawCommand> Overlay { get; } = new();

    /// <summary>Camera view and projection for the world pass.</summary>
    public Matrix View = Matrix.Identity;

    public Matrix Projection = Matrix.Identity;

    public Color ClearColor = Color.Black;

    public void Clear()
    {
        World.Clear();
        Overlay.Clear();
    }
}
