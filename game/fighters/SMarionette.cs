using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Plants a fighter's feet and torso at its standing point, and steps a foot when the standing point leaves their span.</summary>
public sealed class SMarionette : IEcsInitSystem, IEcsRunSystem
{
    private SimulationConfig m_simulationConfig = null!;
    private EcsFilter<CMarionette, CPlayer>.Exclude<CDead> m_fighters = null!;

    public void Init()
    {
        ControlsConfig controls = m_simulationConfig.controls;
        foreach (EcsEntity entity in m_fighters)
        {
            ref CMarionette marionette = ref entity.Get<CMarionette>();
            // The root, not the torso: the torso may already have swung off the spot.
            float x = entity.Get<CPlayer>().playerController.Transform.Position.X;
            marionette.currentX = x;
            // By world x whatever the facing: the left leg is always the one on the smaller x.
            marionette.leftLeg.footTargetJoint.Target = new Vector2(x - controls.feetOffset, controls.feetBaseVerticalLevel);
            marionette.rightLeg.footTargetJoint.Target = new Vector2(x + controls.feetOffset, controls.feetBaseVerticalLevel);
            marionette.bodyTargetJoint.Target = new Vector2(x, controls.bodyBaseVerticalLevel);
        }
    }

    public void Run()
    {
        ControlsConfig controls = m_simulationConfig.controls;
        float threshold = controls.movingStartThreshold;
        foreach (EcsEntity entity in m_fighters)
        {
            ref CMarionette marionette = ref entity.Get<CMarionette>();
            if (!marionette.bodyTargetJoint.Enabled) continue;

            float x = marionette.currentX;
            float left = marionette.leftLeg.footTargetJoint.Target.X;
            float right = marionette.rightLeg.footTargetJoint.Target.X;
            float low = MathF.Min(left, right);
            float high = left > right ? left : right;
            if (low - threshold < x && x < high + threshold) continue;

            // The trailing foot (the farther one; a tie picks the right) moves a full stride past the standing point.
            TargetJoint2D foot = MathF.Abs(left - x) > MathF.Abs(right - x) ? marionette.leftLeg.footTargetJoint : marionette.rightLeg.footTargetJoint;
            if (!foot.Enabled) continue;
            float stride = 2f * controls.feetOffset;
            foot.Target = new Vector2(x > high + threshold ? x + stride : x - stride, foot.Target.Y);
        }
    }
}
