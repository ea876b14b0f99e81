using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A 3D contact that began, as seen by one of its parties. The engine has no 3D physics; a 3D bridge
/// hands these to <see cref="EcsOnContactBeginSender.OnContactBegin3D"/>.
/// </summary>
public readonly record struct Contact3D(SceneObject OtherCollider, SceneObject? OtherRigidBody, Vector3 Point, Vector3 Normal);
