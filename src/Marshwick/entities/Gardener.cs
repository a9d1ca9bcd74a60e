using System.Collections;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The gardener: wanders between the spots he watches, is alarmed by a honk near him or by a
/// taken object, fetches what was taken and carries it home, stares the goose down when it comes
/// close. What he does each frame follows from four values: the queue of taken objects, the
/// alarm, the object he is after and the object he carries home.
/// </summary>
public sealed class Gardener : Component
{
    /// <summary>Getting soaked by the garden tap.</summary>
    public const int WaterTaskId = 2;
    /// <summary>Getting him to run at the goose.</summary>
    public const int ChaseTaskId = 5;

    private const float StopSpeed = 0f;
    private const float WalkSpeed = 0.5f;
    private const float RunSpeed = 1f;
    private const float RunFactor = 1.2f;
    private const string AtkTrigger = "Atk";
    private const string FindGroundTrigger = "FindGround";
    private const string PlantTrigger = "Plant";
    /// <summary>Layer of his animator that holds him still while the agent stands, whatever pace he was given.</summary>
    private const string StandLayer = "Stand";
    /// <summary>His animator's flag for staring at the goose; its stare clip turns him to it (<see cref="LookPlayer"/>).</summary>
    public const string StareParameter = "Stare";

    private static readonly WaitForSeconds s_PickupStep = new(1f);

    private GooseEntity? m_GooseEntity;
    private Transform? m_HandPoint;
    private float attackCd;
    private float originMoveSpeed;
    private Vector3 PlayerPos;
    private bool m_ChaseTaskTried;
    private int m_StandLayer = -1;
    private bool m_Staring, m_StaredThisFrame;
    private readonly EventSubscriptions m_Subscriptions = new();

    /// <summary>The alarm: a honk near him, a taken object, an object he came close to.</summary>
    public bool IsPlayerTrouble;
    /// <summary>Out of play for a moment (floundering in the pond): he neither patrols nor thinks, and something else moves him.</summary>
    public bool IsSidelined;
    /// <summary>Shared by staring and picking up; only a finished pick-up resets it.</summary>
    public float timer;
    /// <summary>How long he stares at the goose; the level's value first, then 2 to 6.2 s.</summary>
    public float lookPlayerCd;
    public float ArriveDistance = 0.2f;
    public float ViewDistance = 1.4f;
    public float PutdownTargetMinDis = 0.1f;

    public Gardener()
    {
        m_Subscriptions
            .Add(EventArgsPlayerShout.EventId, OnEventPlayerShout)
            .Add(EventArgsGardenerThingsDis.EventId, OnEventThingsDis);
    }

    public NavMeshAgent? nma { get; private set; }
    public CapsuleCollider? capsule { get; private set; }
    public Animator? animator { get; private set; }
    private GardenerSoaked? m_Soaked;
    /// <summary>His patrol spots: the active objects tagged "GardenerAttention" when he was created.</summary>
    public GameObject[] GardenerAttentionObjects { get; private set; } = [];
    /// <summary>Taken objects waiting to be fetched, oldest first; one may be reported twice.</summary>
    public Queue<GameObject> FindingObjects { get; private set; } = new();
    public GameObject? CurrentFindObject { get; private set; }
    public InteractiveObjectBase? CurrentTargetScr { get; private set; }
    /// <summary>Set while he carries <see cref="CurrentTargetScr"/> home.</summary>
    public Transform? CurrentFindObjectPosInfo { get; private set; }
    /// <summary>From the moment the object is in his hand until he sets off home with it.</summary>
    public bool IsPicking { get; private set; }
    /// <summary>His last move was at a run (after the goose or a taken thing), whatever the alarm says this frame.</summary>
    public bool IsRunning { get; private set; }
    public float AttackCd => attackCd;
    public float OriginMoveSpeed => originMoveSpeed;
    public Transform? HandPointTransform => m_HandPoint;

    /// <summary>The goose, found by its tag the first time it is needed.</summary>
    public GooseEntity? PlayerEntity
    {
        get
        {
            if (m_GooseEntity == null || m_GooseEntity.IsDestroyed)
                m_GooseEntity = GameObject.FindWithTag(Constant.Tag.Player)?.GetComponent<GooseEntity>();
            return m_GooseEntity;
        }
    }

    protected override void Awake()
    {
        // He begins each chapter in its part of the world, before his agent takes his place.
        if (ChapterArea.GardenerStartInPlay() is { } start) Transform.SetPositionAndRotation(start.Position, start.Rotation);
        FindingObjects = new Queue<GameObject>(4); // room from the start: the first thing taken mid-play grows nothing
        nma = GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();
        originMoveSpeed = nma.Speed;
        RandomAttackCd();
        capsule = GetComponentInChildren<CapsuleCollider>(includeInactive: true);
        animator = GetComponent<Animator>();
        m_Soaked = GetComponent<GardenerSoaked>();
        nma.Enabled = true;
        if (capsule != null)
        {
            nma.Height = capsule.Height;
            nma.Radius = capsule.Radius;
        }
        // Each chapter keeps him to its own part of the world.
        GardenerAttentionObjects = ChapterArea.SpotsInPlay(GameObject.FindGameObjectsWithTag(Constant.Tag.GardenerAttention));
        if (GardenerAttentionObjects.Length == 0)
            Log.Warning($"Gardener '{Name}' found no active object tagged '{Constant.Tag.GardenerAttention}' to patrol; he stands where he is.");

        var events = GameEntry.Event;
        if (events != null) m_Subscriptions.SubscribeAll(events);
        m_HandPoint = GetComponentInChildren<HandPoint>(includeInactive: true)?.Transform;
        if (m_HandPoint == null) Log.Warning($"Gardener '{Name}' has no HandPoint; he carries things at his feet.");
    }

    // The first walk waits for his first frame: while the level is being built its ground is not
    // yet there to plan a path on.
    protected override void Start() => PlayAnimMove(GetRandomPos(), WalkSpeed, true);

    protected override void OnDestroy() => m_Subscriptions.UnsubscribeAll();

    protected override void Update()
    {
        m_StaredThisFrame = false;
        Patrol();
        UpdateStandWeight();
        ShowStare();
    }

    private void Patrol()
    {
        if (nma == null || !nma.Enabled || IsSidelined) return;
        // With a thing in his arms he sees it home before he fetches the next: what is taken
        // meanwhile waits its turn, and the goose can use the walk to lay out what he would fetch.
        // An alarm still counts: a goose within his sight he runs at, thing in hand or not.
        bool carryingHome = CurrentFindObjectPosInfo != null && CurrentFindObject == null;
        if (IsPlayerTrouble || (FindingObjects.Count > 0 && !carryingHome)) OnStateNervous();
        else OnStateEase();
    }

    private void OnStateEase()
    {
        if (CurrentFindObjectPosInfo != null)
        {
            var home = CurrentTargetScr != null ? CurrentTargetScr.InitialPos : CurrentFindObjectPosInfo.Position;
            if (FlatDistance(Transform.Position, home) < PutdownTargetMinDis) PutDown();
            else PlayAnimMove(home, WalkSpeed, true);
            return;
        }
        if (CurrentFindObject == null)
        {
            if (nma!.RemainingDistance < ArriveDistance) PlayAnimMove(GetRandomPos(), WalkSpeed, true);
            return;
        }
        if (TargetDis() < ViewDistance)
        {
            IsPlayerTrouble = true;
            return;
        }
        if (nma!.RemainingDistance < ArriveDistance)
        {
            CurrentFindObject = GetFindObjectRandom();
            if (CurrentFindObject != null) PlayAnimMove(CurrentFindObject.Transform.Position, WalkSpeed, true);
        }
    }

    private void OnStateNervous()
    {
        if (IsPlayerTrouble && CurrentFindObject == null)
        {
            var goose = PlayerEntity;
            float playerDis = PlayerDis();
            if (goose != null && playerDis < ViewDistance)
            {
                if (playerDis < ArriveDistance)
                {
                    PlayAnimMove(goose.CachedTransform.Position, WalkSpeed, true);
                    TryLookPlayer();
                }
                else
                {
                    PlayAnimMove(goose.CachedTransform.Position, RunSpeed, true);
                    OnChaseStarted();
                }
            }
            else
            {
                PlayAnimMove(GetRandomPos(), WalkSpeed, true);
                IsPlayerTrouble = false;
            }
            return;
        }
        if (IsPlayerTrouble)
        {
            float targetDis = TargetDis();
            if (targetDis > ViewDistance)
            {
                FindingObjects.Enqueue(CurrentFindObject!);
                IsPlayerTrouble = false;
                CurrentFindObject = null;
            }
            else if (targetDis < ArriveDistance)
            {
                PlayAnimMove(Transform.Position, WalkSpeed, true);
                TryAttack();
            }
            else PlayAnimMove(CurrentFindObject!.Transform.Position, RunSpeed, true);
            return;
        }
        if (CurrentFindObject == null)
        {
            var next = FindingObjects.Dequeue();
            bool exists = next != null && next.IsAlive;
            CurrentFindObject = exists ? next : null;
            if (exists) PlayAnimMove(next!.Transform.Position, RunSpeed, true);
            IsPlayerTrouble = exists;
            return;
        }
        if (CurrentFindObjectPosInfo != null) return;
        IsPlayerTrouble = true;
        PlayAnimMove(CurrentFindObject.Transform.Position, RunSpeed, true);
    }

    // He runs at the goose itself: the prank of getting him to chase you is done.
    private void OnChaseStarted()
    {
        if (m_ChaseTaskTried) return;
        m_ChaseTaskTried = true;
        TaskProgress.Complete(ChaseTaskId);
    }

    /// <summary>Called to a spot (the dinner bell): when he has nothing else on his mind he walks there, then goes on with his round.</summary>
    public void CallTo(Vector3 spot)
    {
        if (IsSidelined || IsPlayerTrouble || FindingObjects.Count > 0 || CurrentFindObject != null || CurrentFindObjectPosInfo != null) return;
        PlayAnimMove(spot, WalkSpeed, true);
    }

    /// <summary>
    /// He has had enough for now (a ducking): forgets the goose and every taken thing he was going
    /// for; what is already in his hand he still carries home.
    /// </summary>
    public void GiveUp()
    {
        FindingObjects.Clear();
        if (CurrentFindObjectPosInfo == null) CurrentFindObject = null;
        IsPlayerTrouble = false;
    }

    public void TryLookPlayer()
    {
        m_StaredThisFrame = true;
        timer += Context.Time.DeltaTime;
        if (timer <= lookPlayerCd) return;
        PlayAnimMove(Transform.Position, StopSpeed, true);
        timer -= lookPlayerCd;
        RandomLookingPlayerCd();
        IsPlayerTrouble = false;
    }

    public void TryAttack()
    {
        timer += Context.Time.DeltaTime;
        if (timer <= attackCd) return;
        timer = 0f;
        RandomAttackCd();
        IsPlayerTrouble = false;
        animator?.SetTrigger(AtkTrigger);
        GameEntry.Event?.FireEventPlayerPutdown(this, CurrentFindObject);
        StartCoroutine(IePickupCurrentFindObject());
    }

    private IEnumerator IePickupCurrentFindObject()
    {
        yield return s_PickupStep;
        var found = CurrentFindObject;
        if (found == null || !found.IsAlive) yield break;
        CurrentTargetScr = found.GetComponentInChildren<InteractiveObjectBase>(includeInactive: true);
        if (CurrentTargetScr == null)
        {
            Log.Engine("<color=blue>身上找不到可交互物体位置信息</color>");
            yield break;
        }
        // The goose may have taken it back since the put-down: his hand wins.
        CurrentTargetScr.TakeFromGoose();
        var body = CurrentTargetScr.Body ?? found.Transform;
        body.SetParent(m_HandPoint ?? Transform, true);
        ComponentHelper.GetComponent<Rigidbody>(body.GameObject).IsKinematic = true;
        found.Transform.LocalPosition = Vector3.Zero;
        found.Transform.LocalRotation = Quaternion.Identity;
        IsPicking = true;
        animator?.SetTrigger(FindGroundTrigger);

        yield return s_PickupStep;
        CurrentFindObject = null;
        IsPicking = false;
        CurrentFindObjectPosInfo = CurrentTargetScr.Transform;
        IsPlayerTrouble = false;
        PlayAnimMove(CurrentTargetScr.InitialPos, WalkSpeed, true);
    }

    private void PutDown()
    {
        animator?.SetTrigger(PlantTrigger);
        var hand = m_HandPoint ?? Transform;
        if (CurrentTargetScr != null) PutBack(HeldUnder(hand, CurrentTargetScr.Transform), CurrentTargetScr);
        // Anything else still in his hand goes home too.
        for (int i = hand.ChildCount - 1; i >= 0; i--)
        {
            var held = hand.GetChild(i);
            var thing = held.GameObject.GetComponentInChildren<InteractiveObjectBase>(includeInactive: true);
            if (thing != null) PutBack(held, thing);
        }
        CurrentTargetScr = null;
        CurrentFindObjectPosInfo = null;
    }

    /// <summary>The child of the hand that <paramref name="t"/> hangs from; null when it is no longer in his hand.</summary>
    private static Transform? HeldUnder(Transform hand, Transform t)
    {
        for (var c = t; c != null; c = c.Parent)
            if (c.Parent == hand) return c;
        return null;
    }

    /// <summary>Out of his hand, back to its recorded pose, and an ordinary free body again.</summary>
    private static void PutBack(Transform? held, InteractiveObjectBase thing)
    {
        // Taken back from his hand on the way home: it is the goose's now.
        if (held == null) return;
        held.SetParent(null, true);
        thing.ResetTransformInfo();
        var rb = ComponentHelper.GetComponent<Rigidbody>(held.GameObject);
        rb.UseGravity = true;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.WakeUp();
    }

    /// <summary>Sets the pace for the animator; running is a fifth faster than his configured speed.</summary>
    public void PlayAnimMove(Vector3 nextPos, float moveSpeed, bool isNextPos)
    {
        animator?.SetFloat(Constant.AnimCondition.MoveSpeed, moveSpeed);
        IsRunning = moveSpeed > 0.9f;
        if (nma == null) return;
        nma.Speed = originMoveSpeed * (IsRunning ? RunFactor : 1f);
        if (isNextPos) nma.SetDestination(nextPos);
    }

    /// <summary>A patrol spot at random; none when the level has none.</summary>
    public GameObject? GetFindObjectRandom()
    {
        var spots = GardenerAttentionObjects;
        return spots.Length == 0 ? null : spots[Context.Random.Next(spots.Length)];
    }

    /// <summary>Where a random patrol spot is; without spots, where he stands.</summary>
    public Vector3 GetRandomPos() => GetFindObjectRandom()?.Transform.Position ?? Transform.Position;

    public float TargetDis()
        => CurrentFindObject == null ? float.PositiveInfinity : FlatDistance(Transform.Position, CurrentFindObject.Transform.Position);

    public float PlayerDis()
    {
        var goose = PlayerEntity;
        return goose == null ? float.PositiveInfinity : FlatDistance(Transform.Position, goose.CachedTransform.Position);
    }

    // Distances are measured over the ground: his feet never come level with a thing lying on a
    // bed or a pumpkin's middle, and would otherwise never get near enough to pick it up or put it down.
    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void RandomAttackCd() => attackCd = RandomRange(2.2f, 4f);

    public void RandomLookingPlayerCd() => lookPlayerCd = RandomRange(2f, 6.2f);

    /// <summary>Turns him (about the vertical only) to face the goose; called by his stare clip's events.</summary>
    public void LookPlayer()
    {
        var goose = PlayerEntity;
        if (goose == null) return;
        PlayerPos = goose.CachedTransform.Position;
        PlayerPos.Y = Transform.Position.Y;
        if (Vector3.DistanceSquared(PlayerPos, Transform.Position) > 1e-8f) Transform.LookAt(PlayerPos);
    }

    private void OnEventPlayerShout(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerShout) return;
        if (PlayerDis() < ViewDistance) IsPlayerTrouble = true;
    }

    private void OnEventThingsDis(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsGardenerThingsDis args) return;
        if (args.ThingsDis != null && args.ThingsDis.IsAlive) FindingObjects.Enqueue(args.ThingsDis);
        IsPlayerTrouble = true;
    }

    protected override void OnTriggerEnter(Collider other) => OnContactEnter(other);

    /// <summary>Something entered his trigger volume (on his own object or on his <see cref="GardenerHitbox"/>).</summary>
    public void OnContactEnter(Collider other)
    {
        if (!other.CompareTag(Constant.Tag.WaterEffect)) return;
        m_Soaked?.Soak();
        TaskProgress.Complete(WaterTaskId);
    }

    // Both ends included.
    private float RandomRange(float min, float max)
        => min + (max - min) * (Context.Random.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    // While he stares, his animator plays the stare, whose events keep him facing the goose.
    private void ShowStare()
    {
        if (m_StaredThisFrame == m_Staring || animator == null) return;
        m_Staring = m_StaredThisFrame;
        animator.SetBool(StareParameter, m_Staring);
    }

    // His animator blends walk and run by the pace he is given; while the agent stands (waiting
    // at an object with a walking pace) the stand layer takes over so he does not march on the spot.
    private void UpdateStandWeight()
    {
        if (animator == null || nma == null || !animator.IsLoaded) return;
        if (m_StandLayer < 0) m_StandLayer = animator.GetLayerIndex(StandLayer);
        if (m_StandLayer < 0) return;
        float moving = originMoveSpeed > 1e-4f ? nma.Velocity.Length() / (originMoveSpeed * 0.5f) : 0f;
        animator.SetLayerWeight(m_StandLayer, 1f - Math.Clamp(moving, 0f, 1f));
    }
}
