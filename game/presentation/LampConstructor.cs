using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Builds a hanging lamp under its own object: the lamp at the bottom, a chain of hinge-jointed segments
/// above it (the segment templates used in turn) and a fixed basis at the top. Each piece hangs from the
/// one above it.
/// </summary>
public sealed class LampConstructor : Behaviour
{
    private readonly Transform? m_chainBasisPrefab;
    private readonly HingeJoint2D[] m_chainPrefabs;
    private readonly HingeJoint2D? m_lampPrefab;

    public LampConstructor(Transform? chainBasisPrefab, HingeJoint2D[] chainPrefabs, HingeJoint2D? lampPrefab)
    {
        m_chainBasisPrefab = chainBasisPrefab;
        m_chainPrefabs = chainPrefabs;
        m_lampPrefab = lampPrefab;
    }

    public int chainSegments { get; init; } = 5;

    /// <summary>Local height of the first segment.</summary>
    public float initialOffset { get; init; } = 0.3f;

    /// <summary>Height step between segments.</summary>
    public float chainOffset { get; init; } = 0.2f;

    /// <summary>Replaces whatever hangs under the constructor with a new lamp; without its templates it leaves things as they are.</summary>
    public void RecreateLamp()
    {
        if (m_chainBasisPrefab == null || m_lampPrefab == null || m_chainPrefabs.Length == 0) return;
        Transform.DestroyChildrenImmediate();
        if (chainSegments <= 0) return;

        HingeJoint2D previous = InstantiatePrefab(m_lampPrefab);
        var offset = new Vector3(0f, initialOffset, 0f);
        for (int i = 0; i < chainSegments; i++)
        {
            HingeJoint2D segment = InstantiatePrefab(m_chainPrefabs[i % m_chainPrefabs.Length]);
            segment.Transform.LocalPosition = offset;
            previous.ConnectedBody = segment.GetComponent<RigidBody2D>();
            offset.Y += chainOffset;
            previous = segment;
        }

        Transform basis = InstantiatePrefab(m_chainBasisPrefab);
        basis.LocalPosition = offset;
        previous.ConnectedBody = basis.SceneObject.GetComponent<RigidBody2D>();
    }

    /// <summary>A copy of the template's object as a child of the constructor, keeping the template's local values; returns the copy's counterpart.</summary>
    public T InstantiatePrefab<T>(T template) where T : class => template switch
    {
        Behaviour behaviour => (T)(object)SceneObject.Instantiate(behaviour, Transform),
        Transform transform => (T)(object)SceneObject.Instantiate(transform.SceneObject, Transform).Transform,
        _ => throw new ArgumentException($"A lamp template is a behaviour or a transform, not {typeof(T).Name}.", nameof(template)),
    };
}
