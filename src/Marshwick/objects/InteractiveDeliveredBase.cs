using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// A small thing the goose carries off to a place of its own, and what happens when it is let go
/// there (a task, for some): its volume inside the place's collider while the goose no longer
/// holds it, whether it was dropped there or fell in.
/// </summary>
public abstract class InteractiveDeliveredBase : InteractiveDanglingBase
{
    /// <summary>The place it belongs in (any collider of that object); set in the scene.</summary>
    public Collider? m_Destination;

    private const float SeenDeliveredSeconds = 1.2f;
    private bool m_InPlace;
    // The beak while it is in the volume. Where the thing lies, the boards or the place it was
    // brought to report themselves in the volume and would hide the beak from a pick, and a
    // passer-by leaving clears the contact flag of a thing that lies still.
    private Collider? m_Beak;

    /// <summary>The task it does there; none for a thing that only plays.</summary>
    protected abstract int? TaskId { get; }
    /// <summary>Logged each time it is left in its place.</summary>
    protected abstract string DeliveredLog { get; }
    /// <summary>Whether the gardener misses it and comes to fetch it home.</summary>
    protected abstract bool GardenerMissesIt { get; }

    /// <summary>It lies in its place (until it is taken again).</summary>
    public bool IsInPlace => m_InPlace;

    public override void InitialTransformInfo() => RecordBodyHome();

    public override void OnEventPlayerPickUp(object? sender, GameEventArgs e)
    {
        if (m_Beak != null && !m_Beak.IsDestroyed && !IsPickedItem)
        {
            m_Other = m_Beak;
            IsEnter = true;
        }
        base.OnEventPlayerPickUp(sender, e);
    }

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        // Only the beak takes it; once held, a press lets it go whatever else its volume touches
        // (the place it is brought to reports itself in the volume too).
        if (StandardCarry(beakGuard: !IsPickedItem, takeTarget: null, notifyGardener: GardenerMissesIt, releaseLog: true) == CarryResult.Taken)
            m_InPlace = false;
    }

    public override void OnContactEnter(Collider other)
    {
        base.OnContactEnter(other);
        if (other.CompareTag(Constant.Tag.PlayerMouse)) m_Beak = other;
        TryDeliver(other);
    }

    public override void OnContactExit(Collider other)
    {
        base.OnContactExit(other);
        if (ReferenceEquals(other, m_Beak)) m_Beak = null;
    }

    public override void OnContactStay(Collider other)
    {
        base.OnContactStay(other);
        TryDeliver(other);
    }

    private void TryDeliver(Collider other)
    {
        if (m_InPlace || m_Destination == null || !ReferenceEquals(other.GameObject, m_Destination.GameObject) || m_Owner == null) return;
        // Still hanging from the beak: only letting go of it there counts.
        if (IsPickedItem) return;
        m_InPlace = true;
        Log.Engine(DeliveredLog);
        OnDelivered();
        if (!m_Owner.IsFirstGame && TaskId is { } task) CompleteSoon(task);
    }

    // Ticked off once it has been seen to land: the task panel holds the level still. A method of
    // its own, so the contact checks above, run every physics step, make no closure.
    private static void CompleteSoon(int task) => Tween.DelayedCall(SeenDeliveredSeconds, () => TaskProgress.CompleteRow(task));

    /// <summary>
    /// Carried low, as the goose leans over with it: hung at the carry point, turned with the goose
    /// (<paramref name="turn"/> in the goose's own axes) and held <paramref name="height"/> above its feet.
    /// </summary>
    protected void HoldLow(Quaternion turn, float height)
    {
        SetCarryPose(Vector3.Zero);
        var moved = Transform.Parent;
        var goose = m_Owner?.CachedTransform;
        if (moved == null || goose == null) return;
        moved.Rotation = goose.Rotation * turn;
        var p = moved.Position;
        moved.Position = new Vector3(p.X, goose.Position.Y + height, p.Z);
    }

    /// <summary>What it does on arriving in its place; nothing by default.</summary>
    protected virtual void OnDelivered() { }
}
