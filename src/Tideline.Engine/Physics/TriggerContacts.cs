namespace Tideline.Engine;

/// <summary>A component told of the trigger contacts of its object's colliders, with the other collider.</summary>
public interface ITriggerHandler
{
    void TriggerEntered(Collider other);
    /// <summary>Each fixed step while the contact lasts, from the step after it began.</summary>
    void TriggerStayed(Collider other);
    void TriggerExited(Collider other);
}

/// <summary>
/// The contacts of trigger colliders, found after each fixed step's movement. A contact is two world
/// boxes overlapping; planes raise none. Both objects of a contact hear of it. Steady steps allocate
/// nothing once the sets have grown.
/// </summary>
internal sealed class TriggerContacts
{
    readonly List<Collider> _triggers = new();
    List<Contact> _current = new(), _previous = new();
    HashSet<Contact> _currentSet = new(), _previousSet = new();

    internal readonly record struct Contact(Collider Trigger, Collider Other);

    public void Add(Collider trigger) => _triggers.Add(trigger);
    public void Remove(Collider trigger) => _triggers.Remove(trigger);

    public void Step(AabbTree<Collider> tree)
    {
        (_current, _previous) = (_previous, _current);
        (_currentSet, _previousSet) = (_previousSet, _currentSet);
        _current.Clear();
        _currentSet.Clear();
        foreach (var trigger in _triggers)
        {
            if (!trigger.IsRunning) continue;
            var gather = new Gather(trigger, _current, _currentSet);
            tree.Overlap(trigger.WorldBounds, ref gather);
        }
        foreach (var contact in _current)
        {
            if (_previousSet.Contains(contact)) Tell(contact, static (h, other) => h.TriggerStayed(other));
            else Tell(contact, static (h, other) => h.TriggerEntered(other));
        }
        foreach (var contact in _previous)
            if (!_currentSet.Contains(contact)) Tell(contact, static (h, other) => h.TriggerExited(other));
    }

    static void Tell(Contact contact, Action<ITriggerHandler, Collider> call)
    {
        HandlerDispatch.Tell(contact.Trigger, contact.Other, call);
        HandlerDispatch.Tell(contact.Other, contact.Trigger, call);
    }

    struct Gather(Collider trigger, List<Contact> into, HashSet<Contact> set) : IBoxVisitor<Collider>
    {
        public void Visit(Collider other)
        {
            if (other == trigger || !other.IsRunning || !trigger.WorldBounds.Overlaps(other.WorldBounds)) return;
            // Two triggers meeting make one contact, not one from each side.
            if (other.IsTrigger && other.InstanceId < trigger.InstanceId) return;
            var contact = new Contact(trigger, other);
            if (set.Add(contact)) into.Add(contact);
        }
    }
}
