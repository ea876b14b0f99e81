using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The strings of the puppet: a thin line from high above each pull point down to the part it holds.
/// A string whose pull lets go (the fighter died) is cut.
/// </summary>
public sealed class MarionetteStrings : Behaviour
{
    /// <summary>World height the strings hang from, above the top of the view.</summary>
    public const float Top = 12f;

    private static readonly Color s_string = new(226, 222, 214, 110);

    private readonly List<(TargetJoint2D Joint, LineRenderer Line)> m_strings = new();

    protected override void Awake()
    {
        foreach (TargetJoint2D joint in GetComponentsInChildren<TargetJoint2D>(includeInactive: true))
        {
            var obj = new SceneObject("String");
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            LineRenderer line = obj.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.StartWidth = line.EndWidth = 0.018f;
            line.StartColor = line.EndColor = s_string;
            line.SortingOrder = -2;
            m_strings.Add((joint, line));
        }
    }

    protected override void LateUpdate()
    {
        foreach ((TargetJoint2D joint, LineRenderer line) in m_strings)
        {
            bool holds = joint.IsActiveAndEnabled;
            line.Enabled = holds;
            if (!holds) continue;
            Vector2 anchor = joint.Anchor;
            Vector3 part = joint.Transform.TransformPoint(new Vector3(anchor.X, anchor.Y, 0f));
            line.SetPosition(0, new Vector3(joint.Target.X, Top, part.Z));
            line.SetPosition(1, part);
        }
    }
}
