using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Scales its object with its distance to a camera: the minimum scale up close, the maximum far off, a curve in between.</summary>
public sealed class ScaleWithCameraDistance : Behaviour
{
    private Camera? m_customCamera;
    private readonly AnimationCurve m_scaleToDistance;
    private Transform m_transform = null!;

    /// <param name="customCamera">Camera to measure from; null takes the main camera when the component wakes.</param>
    /// <param name="scaleToDistance">Scale blend over the distance range; needs a key.</param>
    public ScaleWithCameraDistance(Camera? customCamera, AnimationCurve scaleToDistance)
    {
        m_customCamera = customCamera;
        m_scaleToDistance = scaleToDistance;
    }

    public float minDistance { get; init; }

    public float maxDistance { get; init; } = 100f;

    public float minScale { get; init; } = 1f;

    public float maxScale { get; init; } = 2.5f;

    public float GetScale(float distance)
    {
        if (distance <= minDistance) return minScale;
        if (distance >= maxDistance) return maxScale;
        return minScale + (maxScale - minScale) * m_scaleToDistance.EvaluateCustom(distance - minDistance, maxDistance - minDistance);
    }

    protected override void Awake()
    {
        m_customCamera ??= Camera.Main;
        m_transform = Transform;
    }

    protected override void Update()
    {
        if (!m_customCamera.IsAlive()) return;
        float s = GetScale(Vector3.Distance(m_transform.Position, m_customCamera!.Transform.Position));
        m_transform.LocalScale = new Vector3(s, s, s);
    }
}
