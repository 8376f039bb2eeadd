/*
 * Turns the physics callbacks a behaviour receives into text that a test can compare in order. The
 * overrides pass a moment name and the other collider to Record, which appends the line and only
 * then calls React, so a reaction that reads Log already finds its own moment there.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Tests.Physics;

/// <summary>Writes every physics callback it receives as "object:moment:other" and can act on one.</summary>
internal sealed class RecordingBehaviour : Behaviour
{
    public List<string> Log { get; set; } = [];

    /// <summary>Called after each recorded moment with its name ("began", "stays", ...).</summary>
    public Action<RecordingBehaviour, string>? React { get; set; }

    public List<Contact> Contacts { get; } = [];

    public Vector3 LastNormal { get; private set; }

    protected internal override void ContactBegan(in Contact contact)
    {
        // Stored before Record runs, so React can read the contact that triggered it. ContactStays
        // leaves both values alone.
        Contacts.Add(contact);
        LastNormal = contact.Normal;
        Record("contact began", contact.Other);
    }

    protected internal override void ContactStays(in Contact contact) => Record("contact stays", contact.Other);

    protected internal override void OverlapBegan(Collider other) => Record("overlap began", other);

    protected internal override void OverlapStays(Collider other) => Record("overlap stays", other);

    protected internal override void OverlapEnded(Collider other) => Record("overlap ended", other);

    void Record(string moment, Collider other)
    {
        Log.Add($"{Name}:{moment}:{other.Name}");
        React?.Invoke(this, moment);
    }
}
