using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

// The heavy and long things the goose drags by a grip. Each takes and lets go with the standard
// toggle and registers its body as held, so any grip of one body lets it go again.

/// <summary>The picnic basket; a picnic thing.</summary>
public sealed class DragObject_Box : InteractiveDraggableBase, IPicnicThing
{
    public bool isLeft;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        var result = StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: true);
        if (result != CarryResult.Taken) return;
        Log.Engine(m_Other!.GameObject.Name);
        Log.Engine("箱子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-1.05f, 1f, -0.1144f));

    public override void OnContactEnter(Collider other)
    {
        base.OnContactEnter(other);
        Log.Engine(other.GameObject.Name);
    }

    public ref bool Placed => ref LevelHelper.isbasket;
    public string PlacedLog => "完成篮子放置";
}

/// <summary>A sack of flour, gripped by its left or right ear (<see cref="isLeft"/>).</summary>
public sealed class DragObject_Flour : InteractiveDraggableBase
{
    public bool isLeft;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (m_Other != null && !m_Other.CompareTag(Constant.Tag.PlayerMouse))
        {
            Log.Engine($"进入的物体标签不是{Constant.Tag.PlayerMouse}：{m_Other.GameObject.Tag}，{m_Other.GameObject.Name}");
            return;
        }
        var result = StandardCarry(beakGuard: true, notifyGardener: false, releaseLog: true);
        if (result != CarryResult.Taken) return;
        Log.Engine("面粉拾取");
        Log.Engine($"当前的拾取状态：{args.IsPicking}");
    }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args) { }

    protected override void SetPosition()
    {
        Log.Engine(isLeft ? "<color=blue>从左边搞</color>" : "<color=blue>从右边搞</color>");
        var moved = Transform.Parent;
        if (moved == null) return;
        moved.LocalPosition = new Vector3(-0.95f, 0.22f, -0.08f);
        AngleUtility.CheckLocalAngle(moved, isLeft ? new Vector3(180f, 0f, 0f) : new Vector3(180f, 180f, 0f));
    }
}

/// <summary>The hand fork from the beds.</summary>
public sealed class DragObject_Fork : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: true) == CarryResult.Taken) Log.Engine("叉子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.12f, 0.019f, 0f), new Vector3(-69.29501f, 0f, -276f));
}

/// <summary>The hammer from the potting bench.</summary>
public sealed class DragObject_Hammer : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: false) == CarryResult.Taken) Log.Engine("箱子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-1.05f, 0.39f, 0f));
}

/// <summary>The watering can.</summary>
public sealed class DragObject_Kettle : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: false) == CarryResult.Taken) Log.Engine("水壶");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.65f, 0.7f, 0f), new Vector3(180f, 0f, 0f));
}

/// <summary>The pitchfork by the shed; only the beak grips it.</summary>
public sealed class DragObject_Pitchfork : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: true, notifyGardener: false, releaseLog: false) == CarryResult.Taken) Log.Engine("箱子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.067f, 0.029f, 0f), new Vector3(-90f, 0f, -90f));
}

/// <summary>The prize pumpkin: only the beak drags it, the gardener misses it, and it belongs at the picnic.</summary>
public sealed class DragObject_Pumpkin : InteractiveDraggableBase, IPicnicThing
{
    public override void InitialTransformInfo() => RecordBodyHome();

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: true, notifyGardener: true, releaseLog: false) == CarryResult.Taken) Log.Engine("箱子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.45f, 1.17f, 0.02f));

    public ref bool Placed => ref LevelHelper.isPumpkin;
    public string PlacedLog => "完成南瓜放置";
}

/// <summary>
/// The gardener's spade, with a grip at each end: it hangs by the blade or by the handle
/// depending on which grip the beak took. Taking it steals it from the gardener (a task).
/// </summary>
public sealed class DragObject_SM_Prop_Tool_Spade_01_CHANZI : InteractiveDraggableBase
{
    public const int StealTaskId = 4;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        Log.Engine($"拾取铲子的部分是：{Name}");
        switch (StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: false))
        {
            case CarryResult.Taken:
                Log.Engine("拾取铲子");
                if (m_Owner is { IsFirstGame: false }) TaskProgress.CompleteRow(StealTaskId);
                break;
            case CarryResult.Released:
                Log.Engine("放下铲子");
                break;
        }
    }

    protected override void SetPosition()
    {
        // The grip's side of the body chooses how the spade hangs; a grip at y = 0 counts as the first side.
        if (Transform.LocalPosition.Y >= 0f)
        {
            Log.Engine("铲子拾取角度调整1");
            SetCarryPose(-Vector3.UnitX * 0.3f, new Vector3(0f, 181f, 90f));
        }
        else
        {
            Log.Engine("铲子拾取角度调整2");
            SetCarryPose(new Vector3(-3.1f, 0f, 0f), new Vector3(0f, 181f, 271f));
        }
    }
}

/// <summary>The hoe from the bean bed.</summary>
public sealed class DragObject_Tool_Hoe : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: false) == CarryResult.Taken) Log.Engine("箱子");
    }

    protected override void SetPosition() => SetCarryPose(new Vector3(-0.12f, 0.019f, 0f), new Vector3(-90f, 0f, -98.84f));
}

/// <summary>A marker for draggable scenery; no behaviour.</summary>
public sealed class DragObject : Component
{
}
