using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The top crate of the gardener's picked apples, stacked at the orchard's edge. Too heavy to
/// carry, it is dragged by its side in the beak; pulled off the top of the stack it tips over, and
/// the apples roll out across the grass. He misses his crate and comes to stack it again, empty.
/// Spilling them is a task of the cottage yard.
/// </summary>
public sealed class DragObject_AppleCrate : InteractiveDraggableBase
{
    public const int SpillTaskId = 17;
    /// <summary>The crate going over and the apples bumping out ("Sound" row).</summary>
    public const int TumbleSoundId = 10105;
    private const float SeenSpillingSeconds = 1.2f;
    // The tip: a turn about the edge it goes over, and a shove out from the stack.
    private const float TipSpeed = 6f;
    private const float ShoveSpeed = 0.7f;
    private const float HopSeconds = 0.2f;
    private const float RollSeconds = 0.5f;
    private const float HopHeight = 0.12f;
    private const float AppleRestHeight = 0.04f;

    // Where each apple comes to rest from the crate: metres out along the way it tipped, and to its side.
    private static readonly Vector2[] s_Scatter =
    {
        new(0.32f, -0.12f), new(0.45f, 0.1f), new(0.6f, -0.05f), new(0.38f, 0.3f), new(0.72f, 0.2f),
        new(0.52f, -0.3f), new(0.85f, -0.1f), new(0.3f, 0.05f), new(0.66f, 0.42f), new(0.95f, 0.08f),
    };

    /// <summary>The crates it stands on (their collider): once its middle is off their top, it tips; set in the scene.</summary>
    public BoxCollider? m_Stack;
    /// <summary>The apples heaped in it, each rolling out to a spot of its own; set in the scene.</summary>
    public Transform[] m_Apples = [];
    /// <summary>The bed of apples that fills it, gone with them; set in the scene.</summary>
    public GameObject? m_Load;
    /// <summary>Where the gardener stands to stack it again, on the grass beside the stack; set in the scene.</summary>
    public Transform? m_StackFrom;
    /// <summary>Height of the grass the apples come to rest on.</summary>
    public float GroundY = 0.047f;

    private bool m_Taken;
    private Vector3 m_StackedPos, m_StackedEuler;

    public bool IsSpilled { get; private set; }

    /// <summary>Its place on top of the stack.</summary>
    public Vector3 StackedPosition => m_StackedPos;

    // Home, for the gardener, is the spot he reaches it from: the top of the stack is no ground to walk to.
    public override void InitialTransformInfo()
    {
        RecordBodyHome();
        m_StackedPos = InitialPos;
        m_StackedEuler = InitialEuler;
        if (m_StackFrom != null) InitialPos = m_StackFrom.Position;
    }

    /// <summary>Back on top of the stack, from the gardener's hand.</summary>
    public override void ResetTransformInfo()
    {
        if (Body == null) return;
        Body.Position = m_StackedPos;
        Body.EulerAngles = m_StackedEuler;
    }

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        // Only the beak takes it; once held, a press lets it go whatever else its volume touches.
        if (StandardCarry(beakGuard: !IsPickedItem, notifyGardener: true, releaseLog: true) == CarryResult.Taken) m_Taken = true;
    }

    // Gripped by the side the beak took: it stays at the height it stood, the stack's top, until it is off it.
    protected override void SetPosition() { }

    protected override void Update()
    {
        if (IsSpilled || !m_Taken || Body == null || m_Stack == null || OnStack(Body.Position)) return;
        // In the gardener's hand it is on its way home, not falling.
        if (Body.GameObject.GetComponentInParent<Gardener>() != null) return;
        Spill(Body);
    }

    /// <summary>Whether a point is over the top of the stack, seen from above.</summary>
    public bool OnStack(Vector3 world)
    {
        if (m_Stack == null) return false;
        var local = m_Stack.Transform.InverseTransformPoint(world) - m_Stack.Center;
        var half = m_Stack.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
    }

    private void Spill(Transform body)
    {
        IsSpilled = true;
        var from = body.Position;
        var away = new Vector3(from.X - m_StackedPos.X, 0f, from.Z - m_StackedPos.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;

        // Out of the beak if it is still in it, and over the edge, mouth first.
        TakeFromGoose();
        var rb = ComponentHelper.GetComponent<Rigidbody>(body.GameObject);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Velocity = away * ShoveSpeed;
        rb.AngularVelocity = Vector3.Cross(Vector3.UnitY, away) * TipSpeed;
        rb.WakeUp();
        m_Load?.SetActive(false);
        ScatterApples(from, away);
        GameEntry.Sound?.PlaySound(TumbleSoundId);
        Log.Engine("The apple crate tipped off the stack: apples all over the grass.");
        // Ticked off once they are seen to roll: the task panel holds the level still.
        if (m_Owner is { IsFirstGame: false }) Tween.DelayedCall(SeenSpillingSeconds, static () => TaskProgress.CompleteRow(SpillTaskId));
    }

    // Each apple hops out over the rim and rolls to its spot, a moment after the one before; they
    // stay in the orchard, where the stack stands, whatever becomes of the crate.
    private void ScatterApples(Vector3 from, Vector3 away)
    {
        var side = Vector3.Cross(away, Vector3.UnitY);
        var lieIn = m_Stack?.Transform.Parent;
        for (int i = 0; i < m_Apples.Length; i++)
        {
            var apple = m_Apples[i];
            if (apple == null) continue;
            apple.SetParent(lieIn, true);
            var spot = s_Scatter[i % s_Scatter.Length];
            var rest = new Vector3(from.X, GroundY + AppleRestHeight, from.Z) + away * spot.X + side * spot.Y;
            var over = Vector3.Lerp(apple.Position, rest, 0.35f) + Vector3.UnitY * HopHeight;
            Tween.Sequence()
                .AppendInterval(0.05f * i)
                .Append(apple.TweenMove(over, HopSeconds).SetEase(Ease.OutQuad))
                .Append(apple.TweenMove(rest, RollSeconds).SetEase(Ease.OutBounce));
        }
    }
}
