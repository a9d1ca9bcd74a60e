using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The gardener's straw hat, dropped on the mat by the back door. He misses it and comes to
/// fetch it home, wherever it is left (the end of the jetty makes good bait); left at the
/// scarecrow's feet it hops onto the scarecrow's head.
/// </summary>
public sealed class DanglingObject_StrawHat : InteractiveDeliveredBase
{
    /// <summary>Where the hat sits on the scarecrow; set in the scene.</summary>
    public Transform? m_Perch;

    protected override int? TaskId => null;
    protected override string DeliveredLog => "稻草人戴上了草帽";
    protected override bool GardenerMissesIt => true;

    // Held by the brim, upright, just off the ground.
    protected override void SetPosition() => HoldLow(Quaternion.Identity, 0.04f);

    protected override void OnDelivered()
    {
        var hat = Transform.Parent;
        if (hat == null || m_Perch == null) return;
        var rb = ComponentHelper.GetComponent<Rigidbody>(hat.GameObject);
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        hat.SetParent(m_Perch, true);
        hat.TweenLocalMove(Vector3.Zero, 0.35f);
        hat.TweenLocalRotate(Vector3.Zero, 0.35f);
    }
}
