using Engine.Core;

namespace Engine.Animation;

/// <summary>Drives a runtime's tweens from the late phase of every frame.</summary>
internal sealed class TweenRunner(TweenSystem system) : Behaviour
{
    protected internal override void LateUpdate() => system.Step();
}
