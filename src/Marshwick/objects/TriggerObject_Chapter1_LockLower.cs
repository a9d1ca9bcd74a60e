using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The gate's lower lock, pulled out with the beak once the bolt is open; taking it opens the gate.
/// Starts switched off in the scene, and the bolt switches it on.
/// </summary>
public sealed class TriggerObject_Chapter1_LockLower : InteractiveDanglingBase
{
    public bool IsCompleted;
    public TriggerObject_Chapter1_Gate? Gate;
    private Rigidbody? m_Rigidbody;
    private Vector3 m_MouseLocalPos = new(-0.018f, -0.097f, 0.015f);
    public Rigidbody? LowerGateRigidbody;

    public void SetGate(TriggerObject_Chapter1_Gate gate) => Gate = gate;

    // Its volume is live only while it is: it hangs just below the bolt, and a beak at the bolt must
    // neither show the lock's card nor be the lock's contact before the bolt is open.
    protected override void OnCreated() => SetVolume(Enabled);
    protected override void OnEnable() => SetVolume(true);
    protected override void OnDisable() => SetVolume(false);

    private void SetVolume(bool on)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    // The card follows the beak, not the leaf and hasp the volume reaches through when it comes on.
    // Once out, the lock travels in the beak and brushes past everything on the way to the water;
    // its card ("pull the lock") must not come back over the gate's last card, nor hide it.
    protected override int ContactGuideStep => 4;

    protected override bool ShowsGuideFor(Collider other) => !IsCompleted && other.CompareTag(Constant.Tag.PlayerMouse);

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (!Enabled || m_Other == null || m_Owner == null) return;
        // Only the beak takes it, or lets it go, like every other thing the goose carries.
        if (!m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        var body = Transform.Parent;
        if (body == null) return;

        // Letting go works in every level: after the pond the goose is out of the prologue but may
        // still hold the lock, and must be able to put it down to take anything else.
        if (m_Owner.IsPicking)
        {
            if (!IsPickedItem)
            {
                Log.Engine("引导锁(下)不是当前被拾取的物体.");
                return;
            }
            SendPickupProcessEvent(false, null);
            Log.Engine("放开锁");
            m_Rigidbody = Drop(body);
            Log.Engine("丢下了哈哈");
            // The take opened the gate already: letting go opens nothing, and shows no card again.
            return;
        }

        if (!m_Owner.IsFirstGame || IsCompleted || m_Other.Transform.ChildCount == 0) return;
        SendPickupProcessEvent(true, null);
        Log.Engine("嘴叼起锁");
        TakeUnder(body, m_Other.Transform.GetChild(0));
        m_Rigidbody = ComponentHelper.GetComponent<Rigidbody>(body.GameObject);
        m_Rigidbody.IsKinematic = true;
        body.LocalPosition = m_MouseLocalPos;
        IsCompleted = true;
        // The lower bolt is open now; the door trigger of the yard reads this with the upper one.
        LevelHelper.isUnlockDown = true;

        if (Gate == null || !Gate.IsOpen) return;
        Gate.SetColliderState(true);
        Gate.GuideEnd();
    }

    // The lock keeps the orientation it had in the gate; only its position is set at the take.
    protected override void SetPosition() { }
}
