using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

// What the goose takes from the allotment and the potting-shed yard. Each is the gardener's: only
// the beak takes it, he misses it and carries it back to where it was.

/// <summary>The gardener's sun hat, dropped by the bucket while he works.</summary>
public sealed class DanglingObject_Hat : InteractiveDanglingBase
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, takeTarget: null, notifyGardener: true, releaseLog: true);

    // Held by the brim, crown down, in front of the beak.
    protected override void SetPosition() => SetCarryPose(new Vector3(-0.02f, -0.06f, 0.16f), new Vector3(0f, 0f, 0f));
}

/// <summary>A leek pulled from its row.</summary>
public sealed class DanglingObject_Leek : InteractiveDanglingBase
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, takeTarget: null, notifyGardener: true, releaseLog: true);

    // Held by the leaves, hanging across the beak like the carrot.
    protected override void SetPosition() => SetCarryPose(new Vector3(-0.079f, 0.054f, -0.3f), new Vector3(0f, 0f, 90f));
}

/// <summary>A beetroot pulled by its leaves.</summary>
public sealed class DanglingObject_Beetroot : InteractiveDanglingBase
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, takeTarget: null, notifyGardener: true, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.02f, -0.1f, 0.05f), new Vector3(0f, 0f, 0f));
}

/// <summary>The gardener's prize marrow: too heavy to carry, dragged along the ground like the pumpkin.</summary>
public sealed class DragObject_Marrow : InteractiveDraggableBase
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, notifyGardener: true, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.3f, 0.62f, 0.02f));
}
