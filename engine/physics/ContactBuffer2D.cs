using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine.Physics;

/// <summary>
/// Collects contact and trigger events while the engine steps (no game code may run then: the world is
/// locked) and delivers them afterwards, in the order they happened, to the behaviours of both parties:
/// those on each collider's scene object and, when it differs, on its body's scene object.
/// </summary>
internal sealed class ContactBuffer2D(Logger logger)
{
    private enum Kind
    {
        ContactBegin,
        TriggerEnter,
        TriggerExit,
    }

    private struct Entry
    {
        public Kind Kind;
        public Collider2D A;
        public Collider2D B;
        public RigidBody2D? BodyA;
        public RigidBody2D? BodyB;
        public Vector2 Normal;
        public Vector2 VelocityA;
        public Vector2 VelocityB;
        public int PointCount;
        public Vector2 Point0;
        public Vector2 Point1;
    }

    private readonly List<Entry> m_entries = new();
    private readonly List<Behaviour> m_receivers = new();

    /// <summary>The engine's begin-contact callback; keeps every contact enabled.</summary>
    public bool OnBeginContact(Contact contact)
    {
        Fixture a = contact.FixtureA, b = contact.FixtureB;
        if (a.IsSensor || b.IsSensor)
        {
            Add(Kind.TriggerEnter, a, b);
            return true;
        }
        contact.GetWorldManifold(out Vector2 normal, out FixedArray2<Vector2> points);
        Entry entry = Make(Kind.ContactBegin, a, b);
        entry.Normal = normal;
        entry.VelocityA = a.Body.LinearVelocity;
        entry.VelocityB = b.Body.LinearVelocity;
        entry.PointCount = contact.Manifold.PointCount;
        entry.Point0 = points[0];
        entry.Point1 = points[1];
        m_entries.Add(entry);
        return true;
    }

    /// <summary>The engine's end-contact callback; also called outside steps when a collider or body goes away.</summary>
    public void OnEndContact(Contact contact)
    {
        Fixture a = contact.FixtureA, b = contact.FixtureB;
        if (a.IsSensor || b.IsSensor) Add(Kind.TriggerExit, a, b);
    }

    public void Dispatch()
    {
        // Handlers may end contacts (disabling colliders); those events wait for the next dispatch.
        int count = m_entries.Count;
        for (int i = 0; i < count; i++) Deliver(m_entries[i]);
        m_entries.RemoveRange(0, count);
    }

    private void Add(Kind kind, Fixture a, Fixture b) => m_entries.Add(Make(kind, a, b));

    private static Entry Make(Kind kind, Fixture a, Fixture b)
    {
        var colliderA = (Collider2D)a.Tag;
        var colliderB = (Collider2D)b.Tag;
        return new Entry
        {
            Kind = kind,
            A = colliderA,
            B = colliderB,
            BodyA = colliderA.AttachedBody,
            BodyB = colliderB.AttachedBody,
        };
    }

    private void Deliver(in Entry e)
    {
        if (e.Kind == Kind.ContactBegin)
        {
            // The engine's normal points from A to B; each side hears it pointing at itself.
            var forA = new Contact2D(e.A, e.BodyA, e.B, e.BodyB, -e.Normal, e.VelocityA - e.VelocityB, e.PointCount, e.Point0, e.Point1);
            var forB = new Contact2D(e.B, e.BodyB, e.A, e.BodyA, e.Normal, e.VelocityB - e.VelocityA, e.PointCount, e.Point0, e.Point1);
            Notify(e.A, e.BodyA, e.Kind, forA, e.B);
            Notify(e.B, e.BodyB, e.Kind, forB, e.A);
        }
        else
        {
            Notify(e.A, e.BodyA, e.Kind, default, e.B);
            Notify(e.B, e.BodyB, e.Kind, default, e.A);
        }
    }

    private void Notify(Collider2D collider, RigidBody2D? body, Kind kind, in Contact2D contact, Collider2D other)
    {
        Notify(collider.SceneObject, kind, contact, other);
        if (body != null && body.SceneObject != collider.SceneObject) Notify(body.SceneObject, kind, contact, other);
    }

    private void Notify(SceneObject receiver, Kind kind, in Contact2D contact, Collider2D other)
    {
        if (receiver.IsDestroyed) return;
        m_receivers.Clear();
        receiver.GetComponents(m_receivers);
        foreach (Behaviour behaviour in m_receivers)
        {
            if (!behaviour.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.ContactBegin when behaviour is IContactBegin2DHandler handler:
                        handler.OnContactBegin2D(contact);
                        break;
                    case Kind.TriggerEnter when behaviour is ITriggerEnter2DHandler handler:
                        handler.OnTriggerEnter2D(other);
                        break;
                    case Kind.TriggerExit when behaviour is ITriggerExit2DHandler handler:
                        handler.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                logger.Exception(ex, $"{behaviour.GetType().Name}.{kind} on '{receiver.Name}'");
            }
        }
    }
}
