using System.Collections;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// A flowerpot on the yard wall. The beak cannot shift it, but a flap of the wings beside it
/// knocks it off: it tumbles over the far side and breaks on the flagstones. Knocking it off is
/// a task of the cottage yard.
/// </summary>
public sealed class TriggerObject_Chapter3_FlowerPot : InteractiveTriggerBase
{
    public const int KnockTaskId = 13;
    public const int SmashSoundId = 10103;
    private const float PushSpeed = 1.3f;
    private const float HopSpeed = 1.1f;
    private const float BreakAfterSeconds = 0.55f;
    private static readonly Vector3 s_Tumble = new(5f, 0f, 3f);
    private static readonly WaitForSeconds s_Fall = new(BreakAfterSeconds);

    /// <summary>The whole pot, shown until it breaks; set in the scene.</summary>
    public GameObject? m_Intact;
    /// <summary>The pieces, shown where it lands; set in the scene.</summary>
    public GameObject? m_Shards;
    /// <summary>Height of the ground it breaks on.</summary>
    public float GroundY = 0.047f;

    private EventHandler<GameEventArgs>? m_WingHandler;
    private bool m_Knocked;
    // The goose's colliders now in the volume: its body or beak beside the wall is enough.
    private int m_GooseInside;

    public bool IsKnocked => m_Knocked;

    public override void Init(GooseEntity owner)
    {
        base.Init(owner);
        m_WingHandler ??= OnEventPlayerWing;
        GameEntry.Event?.Subscribe(EventArgsPlayerWing.EventId, m_WingHandler);
    }

    public override void Shutdown()
    {
        base.Shutdown();
        if (m_WingHandler != null) GameEntry.Event?.Unsubscribe(EventArgsPlayerWing.EventId, m_WingHandler);
    }

    public override void OnContactEnter(Collider other)
    {
        base.OnContactEnter(other);
        if (IsGoose(other)) m_GooseInside++;
    }

    public override void OnContactExit(Collider other)
    {
        base.OnContactExit(other);
        if (IsGoose(other) && m_GooseInside > 0) m_GooseInside--;
    }

    private static bool IsGoose(Collider c) => c.CompareTag(Constant.Tag.Player) || c.CompareTag(Constant.Tag.PlayerMouse);

    // The goose flapped: it knocks the pot off when it stands in the volume beside the wall.
    private void OnEventPlayerWing(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerWing || m_Knocked || m_Owner == null || m_GooseInside == 0) return;
        var pot = Transform.Parent;
        if (pot == null) return;
        m_Knocked = true;
        Log.Engine("花盆被扇下墙头");
        var away = pot.Position - m_Owner.CachedTransform.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var rb = ComponentHelper.GetComponent<Rigidbody>(pot.GameObject);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Velocity = away * PushSpeed + Vector3.UnitY * HopSpeed;
        rb.AngularVelocity = s_Tumble;
        rb.WakeUp();
        StartCoroutine(BreakWhenLanded(pot, rb));
    }

    private IEnumerator BreakWhenLanded(Transform pot, Rigidbody rb)
    {
        yield return s_Fall;
        // It lies in pieces where it came down, upright on the ground, and moves no more.
        rb.IsKinematic = true;
        var p = pot.Position;
        pot.Position = new Vector3(p.X, GroundY, p.Z);
        pot.EulerAngles = new Vector3(0f, pot.EulerAngles.Y, 0f);
        m_Intact?.SetActive(false);
        m_Shards?.SetActive(true);
        GameEntry.Sound?.PlaySound(SmashSoundId);
        Log.Engine("花盆摔碎了");
        if (m_Owner is { IsFirstGame: false }) TaskProgress.CompleteRow(KnockTaskId);
    }
}
