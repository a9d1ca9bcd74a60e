using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Small things that hang from the beak; the goose records the grab point as held.</summary>
public abstract class InteractiveDanglingBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.Dangling;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args)
        => Log.Engine($"{Name}被强制放下...");

    /// <summary>Put the taken object into its carry pose under the carry point.</summary>
    protected abstract override void SetPosition();
}
