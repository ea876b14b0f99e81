/*
 * Checks what instantiating a template copies, what it shares and when the copy wakes, along with
 * component lookups through a hierarchy. The tests build small template trees, fill behaviour
 * fields with references into and out of the tree, then compare the copy's fields with the
 * template's by identity. References to things inside the tree must land on their counterparts in
 * the copy, while outside ones stay as they were.
 */
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// The attribute makes the copier duplicate this record. Without it the copy would share the
    /// instance, as it does with Rig.Dice.
    /// </summary>
    [CopyOnInstantiate]
    private sealed class Parts
    {
        public Transform? Hand;
        public Parts? Self;
    }

    private sealed class Rig : Behaviour
    {
        public Parts Record = new();
        /// <summary>
        /// Refers to the same instance as Record, to show that two fields sharing a record still
        /// share one in the copy.
        /// </summary>
        public Parts? SameRecord;
        public Random? Dice;
    }

    [Fact]
    public void CopyGetsItsOwnDataRecordsPointingIntoTheCopy()
    {
        var f = new HeadlessRun();
        var template = SceneObject.CreateTemplate("fighter");
        var hand = SceneObject.CreateTemplate("hand");
        hand.Transform.SetParent(template.Transform);
        var rig = template.AddComponent<Rig>();
        rig.Record.Hand = hand.Transform;
        // A record that points at itself: the copier has to recognise one it has already met, or
        // it would never finish.
        rig.Record.Self = rig.Record;
        rig.SameRecord = rig.Record;
        rig.Dice = new Random(3);

        // Passing a component copies its whole object and returns the matching component on the
        // copy.
        var copy = SceneObject.Instantiate(rig);

        Assert.NotSame(rig.Record, copy.Record);
        // The hand is the template's only child, so its counterpart is child 0 of the copy.
        Assert.Same(copy.Transform.GetChild(0), copy.Record.Hand);
        Assert.Same(copy.Record, copy.Record.Self);
        Assert.Same(copy.Record, copy.SameRecord);
        Assert.Same(hand.Transform, rig.Record.Hand);
        // Random carries no copy attribute, so both rigs hold the same generator and draw from one
        // sequence.
        Assert.Same(rig.Dice, copy.Dice);
    }

    /// <summary>
    /// Holds one field for each kind of value the copier treats differently: inner transform, inner
    /// component, outside object, list and plain number.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public Transform? Target;
        public Link? Peer;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public float Mass = 1f;
    }

    [Fact]
    public void CopyPointsInnerReferencesIntoTheCopyAndKeepsOuterOnes()
    {
        var f = new HeadlessRun();
        var world = new SceneObject("world");
        var template = SceneObject.CreateTemplate("rig");
        var arm = SceneObject.CreateTemplate("arm");
        arm.Transform.SetParent(template.Transform);
        var rootLink = template.AddComponent<Link>();
        var armLink = arm.AddComponent<Link>();
        rootLink.Target = arm.Transform;
        rootLink.Peer = armLink;
        rootLink.Outside = world;
        rootLink.Parts.Add(arm.Transform);
        rootLink.Mass = 3f;

        var copy = SceneObject.Instantiate(template, null, new Vector3(2, 1, 0));
        var copyLink = copy.GetComponent<Link>()!;
        var copyArm = copy.Transform.GetChild(0);

        Assert.NotSame(rootLink, copyLink);
        Assert.Same(copyArm, copyLink.Target);
        Assert.Same(copyArm.SceneObject.GetComponent<Link>(), copyLink.Peer);
        Assert.Same(world, copyLink.Outside);
        // The list itself is new, and its elements are redirected too, so editing the copy's list
        // leaves the template's alone.
        Assert.Equal(new[] { copyArm }, copyLink.Parts);
        Assert.NotSame(rootLink.Parts, copyLink.Parts);
        Assert.Equal(3f, copyLink.Mass);
        Assert.Equal(new Vector3(2, 1, 0), copy.Transform.Position);
        // The template is untouched and stays outside the scene.
        Assert.Same(arm.Transform, rootLink.Target);
        Assert.True(template.IsTemplate);
        Assert.True(copy.IsLive && copyArm.SceneObject.IsLive);
    }

    [Fact]
    public void TemplatesNeverWakeButTheirCopiesDoAfterTheWholeTreeIsCopied()
    {
        var f = new HeadlessRun();
        var template = SceneObject.CreateTemplate("knife");
        var blade = SceneObject.CreateTemplate("blade");
        blade.Transform.SetParent(template.Transform);
        var seen = template.AddComponent<SeesChildOnAwake>();
        // Gives the template a frame in which it could wake, so the false below means something.
        f.Frames();
        Assert.False(seen.Awoke);

        var parent = new SceneObject("weapons");
        var copy = SceneObject.Instantiate(seen, parent.Transform);
        // No frame is stepped after Instantiate, so the copy has woken within that call.
        Assert.True(copy.Awoke);
        Assert.True(copy.ChildWasThere);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    private sealed class SeesChildOnAwake : Behaviour
    {
        public bool Awoke;
        public bool ChildWasThere;
        protected internal override void Awake()
        {
            Awoke = true;
            // The count is taken at the moment of waking. A value of 1 proves that the blade was
            // already attached, which it would not be if objects woke while being copied.
            ChildWasThere = Transform.ChildCount == 1;
        }
    }

    [Fact]
    public void ComponentLookupsSearchChildrenAndParents()
    {
        var f = new HeadlessRun();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        // Turns off the middle object only. The deep one keeps its own flag but counts as inactive
        // through its parent.
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform);
        var link = deep.AddComponent<Link>();

        Assert.Null(root.GetComponentInChildren<Link>());
        Assert.Same(link, root.GetComponentInChildren<Link>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Link>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Link>());
        // The upward search begins at the object itself and finds the link although the object is
        // inactive.
        Assert.Same(link, deep.GetComponentInParent<Link>());
        var rootLink = root.AddComponent<Link>();
        // The hidden object has no link of its own, so the search climbs to the root.
        Assert.Same(rootLink, hidden.GetComponentInParent<Link>());
        Assert.Equal(2, f.Runtime.Scenes.FindAll<Link>(includeInactive: true).Count);
        Assert.Single(f.Runtime.Scenes.FindAll<Link>());
    }
}
