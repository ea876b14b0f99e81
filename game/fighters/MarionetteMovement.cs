using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Moves a fighter's torso pull, shared by the local player's controls and the bots.</summary>
public static class MarionetteMovement
{
    /// <summary>
    /// Pulls the torso to its standing point at torso height, offset by <paramref name="input"/> and an idle
    /// sway circling on real time, so both fighters sway in step and slow motion does not slow it.
    /// </summary>
    public static void UpdateMarionettePoint(in CMarionette marionette, Vector2 input, ControlsConfig controls, float realtimeSinceStartup)
    {
        float angle = realtimeSinceStartup * controls.randomMovementSpeed;
        Vector2 sway = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * controls.randomMovement;
        TargetJoint2D body = marionette.bodyTargetJoint;
        body.Target = new Vector2(marionette.currentX, controls.bodyBaseVerticalLevel) + input + sway;
    }
}
