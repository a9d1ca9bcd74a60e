using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Heavy things dragged at an offset from the beak; the goose records the body as held.</summary>
public abstract class InteractiveDraggableBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.Drag;

    // Every grab point of one body compares with the body, so any of them releases it.
    public override bool IsPickedItem
        => m_Owner != null && IsPicked && Transform.Parent != null
           && m_Owner.CurrentPickedTarget!.InstanceId == Transform.Parent.GameObject.InstanceId;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args)
        => Log.Engine($"{Name}被强制放下.");

    /// <summary>Put the body into its drag pose relative to the carry point.</summary>
    protected abstract override void SetPosition();

    /// <summary>The standard toggle with the body as the goose's target.</summary>
    protected CarryResult StandardCarry(bool beakGuard, bool notifyGardener, bool releaseLog)
        => StandardCarry(beakGuard, Transform.Parent?.GameObject, notifyGardener, releaseLog);
}
