/*
 * Checks how a hanging lamp is assembled from templates: a basis, a chain of segments and the lamp
 * itself, joined by hinges. The fixture makes the templates, Constructor combines them with a
 * segment count, and RecreateLamp builds the pieces as children of the constructor's object. The
 * tests then read those children in order, or check what became of the earlier ones when the lamp
 * is rebuilt, has no segments or lacks a template.
 */
using Engine.Core;
using Engine.Physics;

namespace Game.Tests;

public sealed class LampConstructorTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly Transform m_basis;
    /// <summary>
    /// These initializers run after the headless run above is created and before the constructor
    /// body makes the basis.
    /// </summary>
    private readonly HingeJoint2D m_chainA = Jointed("Chain A");
    private readonly HingeJoint2D m_chainB = Jointed("Chain B");
    private readonly HingeJoint2D m_lamp = Jointed("Lamp");

    public LampConstructorTests()
    {
        SceneObject basis = SceneObject.CreateTemplate("Basis");
        // A static body does not fall, so the chain has something fixed to hang from.
        basis.AddComponent<RigidBody2D>().BodyType = RigidBodyType2D.Static;
        m_basis = basis.Transform;
    }

    public void Dispose() => m_f.Dispose();

    private static HingeJoint2D Jointed(string name)
    {
        SceneObject template = SceneObject.CreateTemplate(name);
        template.AddComponent<RigidBody2D>();
        return template.AddComponent<HingeJoint2D>();
    }

    /// <summary>
    /// A null basis or lamp and an empty chain are allowed here, to stand for missing templates.
    /// </summary>
    private LampConstructor Constructor(Transform? basis, HingeJoint2D[] chain, HingeJoint2D? lamp, int segments = 5) =>
        new SceneObject("Lamp Constructor").AddComponent(new LampConstructor(basis, chain, lamp) { chainSegments = segments });

    private static List<SceneObject> Children(LampConstructor constructor)
    {
        var children = new List<SceneObject>();
        for (int i = 0; i < constructor.Transform.ChildCount; i++) children.Add(constructor.Transform.GetChild(i).SceneObject);
        return children;
    }

    [Fact]
    public void LampHangsFromSegmentsThatUseTheTemplatesInTurnUnderTheBasis()
    {
        LampConstructor constructor = Constructor(m_basis, [m_chainA, m_chainB], m_lamp);

        constructor.RecreateLamp();

        List<SceneObject> children = Children(constructor);
        // Children run from the bottom up. Five segments over two templates alternate and end on
        // Chain A, just below the basis.
        Assert.Equal(["Lamp", "Chain A", "Chain B", "Chain A", "Chain B", "Chain A", "Basis"], children.Select(c => c.Name));
        // The first segment sits 0.3 above the lamp and each later piece 0.2 higher: 0.3 + 4 × 0.2
        // = 1.1 for the last segment, then 1.3 for the basis. Rounding removes float error from
        // the sums.
        Assert.Equal([0f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f], children.Select(c => MathF.Round(c.Transform.LocalPosition.Y, 4)));
        // Each piece hangs from the one above it.
        for (int i = 0; i < children.Count - 1; i++)
        {
            // The loop stops before the basis, which has nothing above it to hang from.
            Assert.Same(children[i + 1].GetComponent<RigidBody2D>(), children[i].GetComponent<HingeJoint2D>()!.ConnectedBody);
        }
    }

    [Fact]
    public void RecreatingReplacesTheOldLamp()
    {
        LampConstructor constructor = Constructor(m_basis, [m_chainA], m_lamp, segments: 2);
        constructor.RecreateLamp();
        List<SceneObject> old = Children(constructor);

        constructor.RecreateLamp();

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        // Two segments, the lamp and the basis make 4. No frame runs in between, so the old pieces
        // must leave the parent at once.
        Assert.Equal(4, constructor.Transform.ChildCount);
    }

    [Fact]
    public void NoSegmentsRemovesTheOldLampAndBuildsNone()
    {
        LampConstructor empty = Constructor(m_basis, [m_chainA], m_lamp, segments: 0);
        // A plain child stands in for an earlier lamp; it must go although nothing replaces it.
        new SceneObject("Old Lamp").Transform.SetParent(empty.Transform);

        empty.RecreateLamp();

        Assert.Equal(0, empty.Transform.ChildCount);
    }

    /// <summary>
    /// Each row leaves out one of basis, chain and lamp.
    /// </summary>
    public static TheoryData<bool, bool, bool> MissingTemplates => new() { { false, true, true }, { true, false, true }, { true, true, false } };

    [Theory]
    [MemberData(nameof(MissingTemplates))]
    public void MissingTemplateLeavesEverythingAsItIs(bool withBasis, bool withChain, bool withLamp)
    {
        LampConstructor constructor = Constructor(withBasis ? m_basis : null, withChain ? [m_chainA] : [], withLamp ? m_lamp : null);
        var old = new SceneObject("Old Lamp");
        old.Transform.SetParent(constructor.Transform);

        constructor.RecreateLamp();

        // The templates must be checked before anything is removed, or the old lamp would be lost
        // with no new one built.
        Assert.False(old.IsDestroyed);
        Assert.Equal(1, constructor.Transform.ChildCount);
    }
}
