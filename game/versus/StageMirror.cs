namespace Game;

/// <summary>
/// The flip between the host's stage and a client's: every client sees itself on the left, so a client that stands
/// on the host's right sees the host's stage mirrored about x = 0. Mirroring twice gives back what was mirrored.
/// </summary>
public static class StageMirror
{
    public static BodyState Body(in BodyState body) => body with
    {
        x = -body.x,
        angle = -body.angle,
        velocityX = -body.velocityX,
        angularVelocity = -body.angularVelocity,
    };

    /// <summary>The sticks in the other stage's axes: what goes right on one goes left on the other.</summary>
    public static PlayerInput Input(in PlayerInput input) => input with
    {
        move = input.move with { X = -input.move.X },
        aimDirection = input.aimDirection with { X = -input.aimDirection.X },
    };
}
