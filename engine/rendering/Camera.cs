using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Looks along its transform's forward axis (+z of its object) with the transform's up as up, so
/// <see cref="Transform.LookAt"/> aims it. Orthographic or perspective; the first enabled camera is the main one.
/// Screen points are pixels, y up, origin bottom left, over the device's screen; viewport points run from
/// (0, 0) bottom left to (1, 1) top right. The z of a screen or viewport point is the depth: the distance in
/// world units in front of the camera, along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The colour the frame is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>The main camera of the current runtime, if any is enabled.</summary>
    public static Camera? Main => Runtime.Current.Subsystem<RenderSystem>().MainCamera;

    public int PixelWidth => Runtime.Device.ScreenWidth;

    public int PixelHeight => Runtime.Device.ScreenHeight;

    public float Aspect => (float)PixelWidth / PixelHeight;

    public Matrix ViewMatrix
    {
        get
        {
            Vector3 position = Transform.Position;
            return Matrix.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    public Matrix ProjectionMatrix => Orthographic
        ? Matrix.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(FieldOfView), Aspect, NearClipPlane, FarClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        float depth = -view.Z;
        float halfHeight = HalfHeightAt(depth);
        return new Vector3(0.5f + 0.5f * view.X / (halfHeight * Aspect), 0.5f + 0.5f * view.Y / halfHeight, depth);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float halfHeight = HalfHeightAt(depth);
        var view = new Vector3((2f * viewport.X - 1f) * halfHeight * Aspect, (2f * viewport.Y - 1f) * halfHeight, -depth);
        return Vector3.Transform(view, Matrix.Invert(ViewMatrix));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, FarClipPlane));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>How many screen pixels one world unit covers at a point, facing the camera.</summary>
    public float PixelsPerUnitAt(Vector3 world)
    {
        float depth = MathF.Max(-Vector3.Transform(world, ViewMatrix).Z, NearClipPlane);
        return PixelHeight / (2f * HalfHeightAt(depth));
    }

    private float HalfHeightAt(float depth) =>
        Orthographic ? OrthographicSize : depth * MathF.Tan(MathHelper.ToRadians(FieldOfView) * 0.5f);

    protected internal override void OnEnable() => Runtime.Subsystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Runtime.Subsystem<RenderSystem>().Remove(this);
}
