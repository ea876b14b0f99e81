using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger event its scene object hears.</summary>
internal sealed class ContactRecorder : Behaviour, IContactBegin2DHandler, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    public List<Contact2D> Contacts { get; } = new();

    public List<Collider2D> Entered { get; } = new();

    public List<Collider2D> Exited { get; } = new();

    /// <summary>Runs inside the contact callback, for tests that act on a contact.</summary>
    public Action<Contact2D>? React { get; set; }

    public void OnContactBegin2D(in Contact2D contact)
    {
        Contacts.Add(contact);
        React?.Invoke(contact);
    }

    public void OnTriggerEnter2D(Collider2D other) => Entered.Add(other);

    public void OnTriggerExit2D(Collider2D other) => Exited.Add(other);
}
