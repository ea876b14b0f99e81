/*
 * Casts a behaviour's transform to RectTransform, and throws for one that has another kind.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

internal static class InterfaceTestExtensions
{
    public static RectTransform RectTransform(this Behaviour behaviour) => (RectTransform)behaviour.Transform;
}
