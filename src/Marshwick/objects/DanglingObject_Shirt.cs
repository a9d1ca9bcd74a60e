using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The gardener's shirt on the washing line: the beak pulls it down and drags it along the
/// ground; dipped in the millpond, it slips from the beak and floats off, which is a task of the
/// cottage yard. He does not miss his laundry.
/// </summary>
public sealed class DanglingObject_Shirt : InteractiveDeliveredBase
{
    public const int SoakTaskId = 14;
    private const float FloatHeight = 0.02f;
    private const float DriftDistance = 0.45f;
    private const float DriftSeconds = 3f;

    // Dragged by the collar, lying flat ahead of the beak.
    private static readonly Quaternion s_Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Height of the water it floats on.</summary>
    public float WaterY = 0.047f;

    protected override int? TaskId => SoakTaskId;
    protected override string DeliveredLog => "衬衫掉进了水塘";
    protected override bool GardenerMissesIt => false;
    protected override bool CountsWhileHeld => true;

    protected override void SetPosition() => HoldLow(s_Flat, 0.03f);

    protected override void OnDelivered()
    {
        var rb = LetGo();
        var shirt = Transform.Parent;
        if (rb == null || shirt == null) return;
        // It floats on the surface and drifts a little way out.
        rb.IsKinematic = true;
        var p = shirt.Position;
        var away = m_Owner != null ? m_Owner.CachedTransform.Forward : Vector3.UnitZ;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f) away = Vector3.Normalize(away);
        shirt.Position = new Vector3(p.X, WaterY + FloatHeight, p.Z);
        shirt.TweenMove(shirt.Position + away * DriftDistance, DriftSeconds).SetEase(Ease.OutSine);
    }
}
