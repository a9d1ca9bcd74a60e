using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

// The small things the goose carries hanging from its beak. Each takes and lets go with the
// standard toggle; what differs is the beak guard, whether the gardener misses it, its picnic flag
// and the pose it hangs in.

/// <summary>An apple; a picnic thing.</summary>
public sealed class DanglingObject_Apple : InteractiveDanglingBase, IPicnicThing
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, takeTarget: null, notifyGardener: false, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.077f, -0.029f, 0.27f), new Vector3(68.328f, 168.6f, -46.207f));

    public ref bool Placed => ref LevelHelper.isApple;
    public string PlacedLog => "完成苹果放置";
}

/// <summary>A carrot from the gardener's bed: only the beak takes it, and he comes to fetch it back.</summary>
public sealed class DanglingObject_Carrot : InteractiveDanglingBase, IPicnicThing
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, takeTarget: null, notifyGardener: true, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.079f, 0.054f, -0.47f), new Vector3(0f, 0f, 90f));

    public ref bool Placed => ref LevelHelper.isCarrot;
    public string PlacedLog => "完成胡萝卜放置";
}

/// <summary>The jam jar; a picnic thing.</summary>
public sealed class DanglingObject_Pop_Can : InteractiveDanglingBase, IPicnicThing
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, takeTarget: null, notifyGardener: false, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.267f, 0.066f, 0.318f), new Vector3(80.6f, -52f, 133.793f));

    public ref bool Placed => ref LevelHelper.isJam;
    public string PlacedLog => "完成容器放置";
}

/// <summary>The portable radio; a picnic thing.</summary>
public sealed class DanglingObject_Radio : InteractiveDanglingBase, IPicnicThing
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, takeTarget: null, notifyGardener: false, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(0.118f, 0.34f, -0.017f), new Vector3(201.2f, 98.33f, -1.03f));

    public ref bool Placed => ref LevelHelper.isradio;
    public string PlacedLog => "完成收音机放置";
}

/// <summary>A sandwich; a picnic thing. It hangs like the apple.</summary>
public sealed class DanglingObject_Sandwitch : InteractiveDanglingBase, IPicnicThing
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, takeTarget: null, notifyGardener: false, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.077f, 0.01f, 0.27f), new Vector3(68.328f, 168.6f, -46.207f));

    public ref bool Placed => ref LevelHelper.isSandwitch;
    public string PlacedLog => "完成三明治放置";
}

/// <summary>A sunflower pulled from the border; the gardener comes to plant it back.</summary>
public sealed class DanglingObject_SunFlower : InteractiveDanglingBase
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, takeTarget: null, notifyGardener: true, releaseLog: true);

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.5f, 0f, -1.25f), new Vector3(0f, -90f, -90f));
}
