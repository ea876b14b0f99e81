namespace Engine.Physics;

/// <summary>A hinge motor: the speed it turns at (degrees per second) and the largest torque it may use to get there.</summary>
public record struct JointMotor2D(float MotorSpeed, float MaxMotorTorque);
