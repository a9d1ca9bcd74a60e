using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// A turntable on a UI element: dragging a finger over it turns <see cref="target"/> about its
/// vertical axis (one degree per pixel across) and tilts it (one per pixel up or down), within limits.
/// </summary>
public sealed class AbsDragObject : Component, IDragHandler
{
    public float maxXAngle;
    public float maxYAngle = 360f;
    public Transform? target;

    public void SetTarget(Transform? t) => target = t;

    public void OnDrag(PointerEventData e) => Turn(e.Delta);

    /// <summary>Turns the target by a drag of (dx, dy) pixels.</summary>
    public void Turn(Vector2 delta)
    {
        if (target == null) return;
        var euler = target.EulerAngles;
        float x = Fold(euler.X) + delta.Y;
        float y = Fold(euler.Y) + delta.X;
        target.EulerAngles = new Vector3(
            AngleUtility.Clamp(x, -maxXAngle, maxXAngle),
            AngleUtility.Clamp(y, -maxYAngle, maxYAngle),
            0f);
    }

    // Only the wrap above 180; no snapping near zero, unlike AngleUtility.
    private static float Fold(float value) => value > 180f ? value - 360f : value;
}
