using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Keeps a world box whole in its perspective camera's view: the vertical field of view is the camera's
/// narrowest unless the window's shape needs it wider, so a narrow or portrait window shows as much of the
/// box as a wide one and a wide window stays as close as before. Follows every resize on the frame it happens.
/// </summary>
public sealed class FitAreaInView : Behaviour
{
    private Camera m_camera = null!;

    /// <summary>The world box to keep in view.</summary>
    public BoundingBox Area { get; set; }

    /// <summary>The field of view, in degrees, that the camera never goes below.</summary>
    public float NarrowestFieldOfView { get; set; } = 40f;

    /// <summary>The vertical field of view, in degrees, that shows every corner of <paramref name="area"/>.</summary>
    public static float FieldOfViewFor(Camera camera, BoundingBox area, float narrowest)
    {
        Matrix view = camera.ViewMatrix;
        float aspect = camera.Aspect;
        float tangent = MathF.Tan(MathHelper.ToRadians(narrowest) * 0.5f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? area.Min.X : area.Max.X, (i & 2) == 0 ? area.Min.Y : area.Max.Y, (i & 4) == 0 ? area.Min.Z : area.Max.Z);
        }
        foreach (Vector3 corner in corners)
        {
            Vector3 local = Vector3.Transform(corner, view);
            float depth = -local.Z;
            // A corner behind the camera cannot be brought into view by any angle.
            if (depth <= camera.NearClipPlane) continue;
            tangent = MathF.Max(tangent, MathF.Max(MathF.Abs(local.Y) / depth, MathF.Abs(local.X) / (depth * aspect)));
        }
        return MathHelper.ToDegrees(2f * MathF.Atan(tangent));
    }

    protected internal override void Awake()
    {
        m_camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"Fitting an area in view on '{Name}' needs a camera on the same object.");
    }

    protected internal override void OnEnable() => Fit();

    // After everything has moved, before the frame is drawn.
    protected internal override void LateUpdate() => Fit();

    private void Fit()
    {
        if (m_camera.Orthographic || m_camera.PixelWidth <= 0 || m_camera.PixelHeight <= 0) return;
        m_camera.FieldOfView = FieldOfViewFor(m_camera, Area, NarrowestFieldOfView);
    }
}
