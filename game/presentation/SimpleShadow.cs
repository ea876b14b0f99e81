using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Keeps a flat shadow on the ground under the average position of a set of bodies.</summary>
public sealed class SimpleShadow : Behaviour
{
    private static readonly Quaternion s_flat = Rotations.FromEuler(-90f, 0f, 0f);

    private readonly Transform[] m_bodies;
    private readonly float m_groundHeight;

    /// <param name="groundHeight">World height of the ground the shadow lies on.</param>
    public SimpleShadow(Transform[] bodies, float groundHeight = 0f)
    {
        m_bodies = bodies;
        m_groundHeight = groundHeight;
    }

    /// <summary>After the physics steps moved the bodies: under their average x and z; with no bodies it stays where it is.</summary>
    protected override void LateUpdate()
    {
        if (m_bodies.Length == 0) return;
        Vector3 sum = Vector3.Zero;
        foreach (Transform body in m_bodies) sum += body.Position;
        Vector3 average = sum / m_bodies.Length;
        // Flat on the ground with its face (local +z) turned up: our world is right-handed with the camera
        // above and in front, so that takes -90 degrees about x; +90 would show the camera its back.
        Transform.SetPositionAndRotation(new Vector3(average.X, m_groundHeight, average.Z), s_flat);
    }
}
