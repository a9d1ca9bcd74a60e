using Marshwick.Engine;

namespace Marshwick;

/// <summary>Things worked where they stand. Stay reports do not restore the contact flag.</summary>
public abstract class InteractiveTriggerBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.TriggerEvent;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args) { }
}
