using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Two colliders in either order, for the set of pairs told to ignore each other.</summary>
internal readonly struct ColliderPair(Collider2D a, Collider2D b) : IEquatable<ColliderPair>
{
    public Collider2D A { get; } = a;

    public Collider2D B { get; } = b;

    public bool Contains(Collider2D collider) => A == collider || B == collider;

    public bool Equals(ColliderPair other) => (A == other.A && B == other.B) || (A == other.B && B == other.A);

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(A) ^ RuntimeHelpers.GetHashCode(B);
}
