/*
 * Appends one string per callback and never clears the list, so a test can compare the full
 * sequence and notice a missing, repeated or misordered event. Entries carry the name of the other
 * party in the contact.
 */
using Spireward.Engine.Physics;

namespace Spireward.Engine.Tests.Physics;

/// <summary>Records the contact events its object receives, as "enter:Name", "exit:Name", "hit:Name".</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Events { get; } = [];

    public int Count(string entry) => Events.Count(e => e == entry);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Events.Add("hit:" + collision.SceneObject.Name);
}
