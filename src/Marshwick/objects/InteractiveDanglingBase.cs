using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Small things that hang from the beak; the goose records the grab point as held.</summary>
public abstract class InteractiveDanglingBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.Dangling;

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
        NoteContact(setEnter: true);
    }

    // The gardener's grab names its target; no contact is needed and nothing is locked.
    public override void OnEventPlayerPickDown(object? sender, GameEventArgs e)
        => PickDownWhenTargeted(sender, e);

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args)
        => Log.Engine($"{Name}被强制放下...");

    /// <summary>Put the taken object into its carry pose under the carry point.</summary>
    protected abstract override void SetPosition();
}
