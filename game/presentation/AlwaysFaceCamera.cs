using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Keeps its object turned towards a camera, upright in the world.</summary>
public sealed class AlwaysFaceCamera : Behaviour
{
    private Camera? m_customCamera;
    private Transform m_transform = null!;

    /// <param name="customCamera">If not specified the main camera will be used.</param>
    public AlwaysFaceCamera(Camera? customCamera = null) => m_customCamera = customCamera;

    protected override void Awake()
    {
        m_customCamera ??= Camera.Main;
        m_transform = Transform;
    }

    // Forward points at the camera, not away from it: a sprite's face looks along its local +z, and our
    // world is right-handed with the camera on +z, so turning it away would show the camera its mirrored back.
    protected override void Update()
    {
        if (!m_customCamera.IsAlive()) return;
        m_transform.LookAt(m_customCamera!.Transform.Position, Vector3.UnitY);
    }
}
