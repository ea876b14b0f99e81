namespace Engine.Physics;

/// <summary>The range a hinge may turn through, in degrees relative to its reference angle.</summary>
public record struct JointAngleLimits2D(float Min, float Max);
