using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// A rake left tines-up across the allotment's gateway. The gardener minds it on his rounds, but
/// running after the goose or what it took he treads on it and the handle springs up into his
/// face; the first time, that is a task.
/// </summary>
public sealed class RakeTrap : Component
{
    public int TaskId = 9;
    /// <summary>The handle, turned about the rake's head.</summary>
    public Transform? Handle;
    /// <summary>The handle's local Euler angles when it has sprung up.</summary>
    public Vector3 SprungEuler = new(0f, 0f, 70f);
    public float SpringSeconds = 0.15f;
    public float FallSeconds = 0.6f;

    private Vector3 m_RestEuler;
    private bool m_Springing;
    private Action? m_OnSprung, m_OnFallen;

    protected override void Awake()
    {
        if (Handle != null) m_RestEuler = Handle.LocalEulerAngles;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gardener = other.GameObject.GetComponentInParent<Gardener>();
        // His pace, not his alarm: running after a thing out of his sight, the alarm is off every other frame.
        if (gardener == null || !gardener.IsRunning || m_Springing) return;
        Log.Engine("The gardener stepped on the rake.");
        Spring();
        TaskProgress.CompleteRow(TaskId);
    }

    private void Spring()
    {
        if (Handle == null) return;
        m_Springing = true;
        Handle.TweenLocalRotate(SprungEuler, SpringSeconds).OnComplete(m_OnSprung ??= Fall);
    }

    private void Fall()
    {
        if (Handle == null || Handle.GameObject.IsDestroyed) return;
        Handle.TweenLocalRotate(m_RestEuler, FallSeconds).OnComplete(m_OnFallen ??= Fallen);
    }

    private void Fallen() => m_Springing = false;
}
