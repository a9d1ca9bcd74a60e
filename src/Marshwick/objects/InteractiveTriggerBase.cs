using Marshwick.Engine;

namespace Marshwick;

/// <summary>Things worked where they stand. Stay reports do not restore the contact flag.</summary>
public abstract class InteractiveTriggerBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.TriggerEvent;

    public override void OnContactEnter(Collider other)
    {
        base.OnContactEnter(other);
        NoteContact(setEnter: true);
    }

    public override void OnContactExit(Collider other)
    {
        base.OnContactExit(other);
        ClearContact();
    }

    public override void OnContactStay(Collider other)
    {
        base.OnContactStay(other);
        NoteContact(setEnter: false);
    }

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args) { }
}
