using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// A flowerpot on the allotment wall. A flap of the wings with the goose's beak at it knocks it off,
/// and it shatters where it lands; the first time, that is a task.
/// </summary>
public sealed class TriggerObject_Flowerpot : InteractiveTriggerBase
{
    public int TaskId = 7;
    /// <summary>Speed of the knock, away from the goose and a little up.</summary>
    public float KnockSpeed = 1.6f;
    /// <summary>World height under which the falling pot has reached the ground.</summary>
    public float ShatterBelow = 0.16f;
    /// <summary>Height of the ground the pieces lie on.</summary>
    public float RestHeight = 0.047f;
    /// <summary>The whole pot, hidden when it breaks.</summary>
    public GameObject? Whole;
    /// <summary>The pieces, shown where it broke.</summary>
    public GameObject? Shards;

    private EventHandler<GameEventArgs>? m_OnWing;
    private bool m_WingSubscribed;
    private bool m_Falling;

    public bool IsBroken { get; private set; }

    public override void Init(GooseEntity owner)
    {
        base.Init(owner);
        if (m_WingSubscribed || GameEntry.Event is not { } events) return;
        m_OnWing ??= OnWing;
        events.Subscribe(EventArgsPlayerWing.EventId, m_OnWing);
        m_WingSubscribed = true;
    }

    public override void Shutdown()
    {
        base.Shutdown();
        if (!m_WingSubscribed) return;
        m_WingSubscribed = false;
        GameEntry.Event?.Unsubscribe(EventArgsPlayerWing.EventId, m_OnWing);
    }

    private void OnWing(object? sender, GameEventArgs e)
    {
        // The beak against the pot: every stay report renews the flag, so a wing or foot leaving the volume does not lose it.
        if (e is not EventArgsPlayerWing || m_Falling || IsBroken || !IsMouseChecked || m_Owner == null) return;
        var body = Transform.Parent;
        if (body == null) return;
        var away = body.Position - m_Owner.CachedTransform.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX;
        var rb = ComponentHelper.GetComponent<Rigidbody>(body.GameObject);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Velocity = away * KnockSpeed + Vector3.UnitY * 0.8f;
        rb.WakeUp();
        m_Falling = true;
        Log.Engine("The flowerpot is knocked off the wall.");
    }

    protected override void Update()
    {
        if (!m_Falling) return;
        var body = Transform.Parent;
        if (body == null || body.Position.Y > ShatterBelow) return;
        m_Falling = false;
        Shatter(body);
    }

    // The pieces lie flat where the pot came down, and stay there.
    private void Shatter(Transform body)
    {
        IsBroken = true;
        if (body.GameObject.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        var p = body.Position;
        body.SetPositionAndRotation(new Vector3(p.X, RestHeight, p.Z), Quaternion.CreateFromYawPitchRoll(body.EulerAngles.Y * MathUtil.Deg2Rad, 0f, 0f));
        Whole?.SetActive(false);
        Shards?.SetActive(true);
        if (GetComponent<BoxCollider>() is { } volume) volume.Enabled = false;
        Log.Engine("The flowerpot smashed on the path.");
        TaskProgress.CompleteRow(TaskId);
    }
}
