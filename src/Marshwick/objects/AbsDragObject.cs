using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// A turntable on a UI element: dragging over it turns <see cref="target"/> one degree per pixel
/// about its vertical axis (horizontal drag) and tilts it (vertical drag, within <see cref="maxXAngle"/>).
/// </summary>
public sealed class AbsDragObject : Component, IDragHandler
{
    public float maxXAngle;
    public float maxYAngle = 360f;
    public Transform? target;

    public void SetTarget(Transform? transform) => target = transform;

    public void OnDrag(PointerEventData e) => Turn(e.Delta.X, e.Delta.Y);

    /// <summary>The drag step by a movement in screen pixels.</summary>
    public void Turn(float dx, float dy)
    {
        if (target == null) return;
        var euler = target.EulerAngles;
        float x = Fold(euler.X) + dy;
        float y = Fold(euler.Y) + dx;
        x = Math.Clamp(x, -maxXAngle, maxXAngle);
        y = Math.Clamp(y, -maxYAngle, maxYAngle);
        target.EulerAngles = new(x, y, 0f);
    }

    // Unlike AngleUtility this never snaps near zero: a slow drag must still turn.
    private static float Fold(float v) => v > 180f ? v - 360f : v;
}
