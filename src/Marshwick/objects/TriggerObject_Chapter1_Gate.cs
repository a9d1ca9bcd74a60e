using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The prologue gate, held by the upper bolt and the lower lock. When both are done its two leaves
/// swing down to the ground and the prologue is passed. Its own collider is on only during the swing.
/// </summary>
public sealed class TriggerObject_Chapter1_Gate : InteractiveTriggerBase
{
    private static readonly Vector3 s_OpenEuler = new(90f, 0f, 0f);
    private const float OpenSeconds = 1f;

    public TriggerObject_Chapter1_LockUpper? LockUpper;
    public TriggerObject_Chapter1_LockLower? LockLower;
    private GameObject? m_DoorLeft = null;
    private GameObject? m_DoorRight = null;
    private BoxCollider? m_Collider;

    public bool IsOpen => LockUpper != null && LockLower != null && LockUpper.IsCompleted && LockLower.IsCompleted;

    public GameObject? DoorLeft => m_DoorLeft;
    public GameObject? DoorRight => m_DoorRight;

    protected override void OnCreated()
    {
        m_Collider = GetComponent<BoxCollider>();
        var upperBody = UpperLockRigidbody();
        if (upperBody != null) upperBody.IsKinematic = true;
        if (LockLower?.LowerGateRigidbody != null) LockLower.LowerGateRigidbody.IsKinematic = true;
        SetColliderState(false);
        if (LockUpper != null) LockUpper.SetGate(this);
        else Log.Warning($"{Name}: the upper lock is not set.");
        if (LockLower != null) LockLower.SetGate(this);
        else Log.Warning($"{Name}: the lower lock is not set.");
    }

    /// <summary>
    /// Registered in a later level: the prologue was passed, so the yard gate already lies open,
    /// its bolt slid and its leaves down, and the bicycle in the yard can be reached.
    /// </summary>
    public override void Init(GooseEntity owner)
    {
        base.Init(owner);
        if (owner.IsFirstGame) return;
        if (m_DoorLeft != null) m_DoorLeft.Transform.EulerAngles = s_OpenEuler;
        if (m_DoorRight != null) m_DoorRight.Transform.EulerAngles = s_OpenEuler;
        SetLeafCollider(m_DoorLeft);
        SetLeafCollider(m_DoorRight);
        SetColliderState(false);
        LockUpper?.ShowOpen();
    }

    public void SetColliderState(bool enable)
    {
        if (m_Collider != null) m_Collider.Enabled = enable;
    }

    /// <summary>Opens the gate: both leaves turn down together, then the prologue is passed.</summary>
    public void GuideEnd()
    {
        Log.Engine("引导结束");
        var sequence = Tween.Sequence();
        if (m_DoorLeft != null) sequence.Append(m_DoorLeft.Transform.TweenRotate(s_OpenEuler, OpenSeconds));
        if (m_DoorRight != null) sequence.Join(m_DoorRight.Transform.TweenRotate(s_OpenEuler, OpenSeconds));
        if (sequence.ItemCount == 0) sequence.AppendInterval(OpenSeconds);
        sequence.OnComplete(OnOpened);
    }

    private void OnOpened()
    {
        Log.Engine("恭喜你，序章通过");
        SetLeafCollider(m_DoorLeft);
        SetLeafCollider(m_DoorRight);
        var upperBody = UpperLockRigidbody();
        if (upperBody != null) upperBody.IsKinematic = false;
        if (LockLower?.LowerGateRigidbody != null) LockLower.LowerGateRigidbody.IsKinematic = false;
        SetColliderState(false);
        GameEntry.Event?.FireEventGuideStep(this, 5);
    }

    private static void SetLeafCollider(GameObject? leaf)
    {
        var box = leaf?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }

    private Rigidbody? UpperLockRigidbody() => LockUpper?.Transform.Parent?.GameObject.GetComponent<Rigidbody>();
}
