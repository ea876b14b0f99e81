using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>Stands in for an interface element with an opacity that clips drive through a property of its own.</summary>
internal sealed class Fader : Behaviour
{
    public static readonly AnimationProperty AlphaProperty = new("fader.alpha", static (o, v) =>
    {
        if (o.GetComponent<Fader>() is Fader fader) fader.Alpha = v;
    });

    public float Alpha = -1f;
}
