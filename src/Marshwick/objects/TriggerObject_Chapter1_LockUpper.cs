using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>The gate's upper bolt: one pick slides it open and frees the lower lock.</summary>
public sealed class TriggerObject_Chapter1_LockUpper : InteractiveTriggerBase
{
    private const float OpenLocalX = 0.49f;
    private const float SlideSeconds = 1f;

    public bool IsCompleted { get; private set; }
    public TriggerObject_Chapter1_Gate? Gate;

    public void SetGate(TriggerObject_Chapter1_Gate gate) => Gate = gate;

    // The card follows the beak: the leaves and the hasp the volume reaches through come and go as
    // the gate moves, and must not flash it.
    protected override int ContactGuideStep => 3;

    protected override bool ShowsGuideFor(Collider other) => other.CompareTag(Constant.Tag.PlayerMouse);

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (!Enabled || m_Other == null || m_Owner == null || !m_Owner.IsFirstGame || IsCompleted) return;
        // Only the beak slides it: a board or hasp resting in the volume must not work it from afar.
        if (!m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        var p = Transform.LocalPosition;
        Transform.TweenLocalMove(new Vector3(OpenLocalX, p.Y, p.Z), SlideSeconds).OnComplete(OnSlid);
    }

    /// <summary>The bolt as the prologue left it: slid open and done.</summary>
    public void ShowOpen()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(OpenLocalX, p.Y, p.Z);
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        IsCompleted = true;
    }

    private void OnSlid()
    {
        LevelHelper.isUnlockUp = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        // Must precede the IsOpen test below, which reads this flag.
        IsCompleted = true;
        if (Gate == null) return;
        // The lower lock's pick handler returns early while disabled, so it cannot be pulled
        // before this.
        if (Gate.LockLower != null) Gate.LockLower.Enabled = true;
        // With the lower lock still in, this returns and that lock's own pick opens the gate
        // later.
        if (!Gate.IsOpen) return;
        Gate.SetColliderState(true);
        Gate.GuideEnd();
    }
}
