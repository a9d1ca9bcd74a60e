using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Works every fence gate of the level from the goose's door event: a walk into a closed leaf's
/// trigger swings it open away from the side the goose came from, a walk into an open leaf swings it shut.
/// </summary>
public sealed class DoorObject : Component
{
    private EventHandler<GameEventArgs>? m_OnOpenDoor;
    private bool m_Subscribed;

    protected override void Start()
    {
        var events = GameEntry.Event;
        if (events == null)
        {
            Log.Engine($"未从GameEntry进入游戏，{Name}不注册事件");
            return;
        }
        m_OnOpenDoor ??= OnOpenDoor;
        events.Subscribe(EventArgsOpenDoor.EventID, m_OnOpenDoor);
        m_Subscribed = true;
    }

    protected override void OnDestroy()
    {
        var events = GameEntry.Event;
        if (events == null)
        {
            Log.Engine($"未从GameEntry进入游戏，{Name}不注销事件");
            return;
        }
        if (!m_Subscribed) return;
        events.Unsubscribe(EventArgsOpenDoor.EventID, m_OnOpenDoor);
        m_Subscribed = false;
    }

    private void OnOpenDoor(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsOpenDoor door) return;
        var fence = door.doorObject?.Transform.Parent?.GameObject.GetComponent<FenceHelper>();
        if (fence == null || fence.isdoorOpening) return;
        if (!fence.isAtOriginPos)
        {
            Log.Engine("关门");
            fence.Close();
            return;
        }
        Log.Engine("开门");
        if (door.doorTag == Constant.Tag.Fence) fence.Open(1);
        else if (door.doorTag == Constant.Tag.OtherFence) fence.Open(-1);
    }
}

/// <summary>A swinging fence leaf: remembers its closed orientation and swings a quarter turn either way.</summary>
public sealed class FenceHelper : Component
{
    public const float SwingSeconds = 1.5f;

    public Vector3 originalEuglerAngle;
    public bool isdoorOpening;
    public bool isAtOriginPos = true;
    public bool isOpenUp;
    public bool isOpenDown;

    protected override void Start()
    {
        AngleUtility.CheckAngle(Transform);
        originalEuglerAngle = Transform.EulerAngles;
    }

    /// <summary>The transform's folded angles are the recorded closed ones.</summary>
    public bool IsOriginalPos(Transform t)
    {
        AngleUtility.CheckAngle(t);
        return Vector3.DistanceSquared(t.EulerAngles, originalEuglerAngle) < 1e-10f;
    }

    /// <summary>Swings open, +1 one way and −1 the other.</summary>
    public void Open(int direction)
    {
        isAtOriginPos = IsOriginalPos(Transform);
        // The swing plays from now on; door events meanwhile are ignored.
        isdoorOpening = true;
        Transform.TweenRotate(originalEuglerAngle + new Vector3(0f, 90f * direction, 0f), SwingSeconds)
            .OnComplete(() =>
            {
                isdoorOpening = false;
                isAtOriginPos = false;
                isOpenUp = direction > 0;
                isOpenDown = direction < 0;
            });
    }

    /// <summary>Swings back shut, when it was swung open.</summary>
    public void Close()
    {
        if (!isOpenUp && !isOpenDown) return;
        isAtOriginPos = IsOriginalPos(Transform);
        // The swing plays from now on; door events meanwhile are ignored.
        isdoorOpening = true;
        Transform.TweenRotate(originalEuglerAngle, SwingSeconds)
            .OnComplete(() =>
            {
                isdoorOpening = false;
                isAtOriginPos = true;
                isOpenUp = isOpenDown = false;
            });
    }
}
