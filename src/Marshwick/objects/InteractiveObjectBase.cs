using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

public enum InteractiveEntityType
{
    Drag = 0,
    Dangling = 1,
    TriggerEvent = 2,
}

/// <summary>
/// Sits on the grab point (a child of the object's body) next to its trigger volume. Tracks what
/// is inside the volume, shows the hint sparkle while the beak is in it, and hands the goose's
/// pick-up requests and the gardener's forced put-downs to the object's own handling. Whether an
/// object is held lives in the goose (<see cref="GooseEntity.IsPicking"/> and its target), not here.
/// </summary>
public abstract class InteractiveObjectBase : Component
{
    public const string TipParticleAssetName = "Particle_Tips";

    protected Collider? m_Other;
    protected GooseEntity? m_Owner;
    public bool IsMouseChecked;
    public bool IsEnter;
    public Vector3 InitialPos { get; protected set; }
    public Vector3 InitialEuler { get; protected set; }
    protected ObjectTemplate? tipParticleObject;
    public Transform? Body { get; protected set; }

    private EventHandler<GameEventArgs>? m_PickUpHandler;
    private EventHandler<GameEventArgs>? m_PickDownHandler;
    private bool m_Subscribed;
    private Scene? m_HomeScene;
    private long m_ToggledFrame = -1;

    public abstract InteractiveEntityType EntityType { get; }

    /// <summary>The goose of the level, once <see cref="Init"/> has run.</summary>
    public GooseEntity? Owner => m_Owner;
    /// <summary>The collider most recently reported in the volume; leaving does not clear it.</summary>
    public Collider? LastContact => m_Other;

    /// <summary>The goose's target is this object (the grab point; dragged objects compare the body).</summary>
    public virtual bool IsPickedItem
        => m_Owner != null && IsPicked && m_Owner.CurrentPickedTarget!.InstanceId == GameObject.InstanceId;

    /// <summary>The goose holds something, whatever it is.</summary>
    public virtual bool IsPicked => m_Owner?.CurrentPickedTarget != null;

    /// <summary>Registration with the level's goose: layer, subscriptions, home pose.</summary>
    public virtual void Init(GooseEntity owner)
    {
        m_Owner = owner;
        GameObject.Layer = Constant.Layer.InteractiveObjectId;
        m_PickUpHandler ??= OnEventPlayerPickUp;
        m_PickDownHandler ??= OnEventPlayerPickDown;
        var events = GameEntry.Event;
        if (events == null)
        {
            Log.Error($"Event component is invalid; '{Name}' can not take pick-up requests.");
        }
        else if (!m_Subscribed)
        {
            events.Subscribe(EventArgsPlayerPickup.EventId, m_PickUpHandler);
            events.Subscribe(EventArgsPlayerPutdown.EventId, m_PickDownHandler);
            m_Subscribed = true;
        }
        InitialTransformInfo();
    }

    public virtual void InitialTransformInfo()
    {
        InitialPos = Transform.Position;
        InitialEuler = Transform.EulerAngles;
    }

    public virtual void Shutdown()
    {
        LeaveWithLevel();
        if (!m_Subscribed) return;
        m_Subscribed = false;
        var events = GameEntry.Event;
        if (events == null) return;
        events.Unsubscribe(EventArgsPlayerPickup.EventId, m_PickUpHandler);
        events.Unsubscribe(EventArgsPlayerPutdown.EventId, m_PickDownHandler);
    }

    protected virtual void OnCreated() { }

    protected virtual void OnStarted()
    {
        string assetName = AssetUtility.GetEntityAsset(TipParticleAssetName);
        if (Context.Resources.TryLoadNow<ObjectTemplate>(assetName, out var template, out _, out var error))
            tipParticleObject = template;
        else
            Log.Warning($"Can not load hint effect '{assetName}': {error}");
        InitTipEffect(Transform);
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Puts <see cref="Body"/> back at its recorded home pose (after the gardener let go of it).</summary>
    public virtual void ResetTransformInfo()
    {
        if (Body == null) return;
        Body.Position = InitialPos;
        Body.EulerAngles = InitialEuler;
    }

    /// <summary>
    /// Carried and dragged things restore the contact flag on every stay report and take a put-down
    /// only when it names them; things worked in place do neither.
    /// </summary>
    protected bool IsHeldKind => EntityType != InteractiveEntityType.TriggerEvent;

    public virtual void OnContactEnter(Collider other)
    {
        m_Other = other;
        if (other.CompareTag(Constant.Tag.PlayerMouse))
        {
            Log.Engine("特效出现");
            var tip = GetComponentInChildren<ParticleSystem>(includeInactive: true);
            tip?.GameObject.SetActive(true);
        }
        NoteContact(setEnter: true);
        if (ContactGuideStep != 0 && ShowsGuideFor(other)) FireGuideStep(ContactGuideStep);
    }

    /// <summary>The guide card shown while the volume holds what works the thing (0: none).</summary>
    protected virtual int ContactGuideStep => 0;

    /// <summary>Whether this collider brings the card up, and takes it away again as it leaves.</summary>
    protected virtual bool ShowsGuideFor(Collider other) => true;

    public virtual void OnContactExit(Collider other)
    {
        if (m_Other != null && m_Other.CompareTag(Constant.Tag.PlayerMouse))
        {
            Log.Engine("特效消失");
            var tip = GetComponentInChildren<ParticleSystem>();
            if (tip != null)
            {
                Log.Engine(tip.Name);
                tip.GameObject.SetActive(false);
            }
        }
        // Any collider leaving drops both flags.
        IsMouseChecked = false;
        IsEnter = false;
        if (ContactGuideStep != 0 && ShowsGuideFor(other)) FireGuideStep(-1);
    }

    public virtual void OnContactStay(Collider other)
    {
        m_Other = other;
        NoteContact(setEnter: IsHeldKind);
    }

    public virtual void OnEventPlayerPickUp(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerPickup args || m_Other == null || !IsEnter) return;
        PlayerPickUpProcess(sender, args);
    }

    public virtual void OnEventPlayerPickDown(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerPutdown args) return;
        if (IsHeldKind)
        {
            PickDownWhenTargeted(sender, args);
            return;
        }
        if (m_Other == null || !IsEnter) return;
        // The goose's monitor; re-entrant and never contended, released also when the handler throws.
        lock ((object?)m_Owner ?? this)
        {
            PlayerPickDownProcess(sender, args);
        }
    }

    /// <summary>
    /// The put-down of carried and dragged things: the gardener names the body he takes (the grab
    /// point itself counts too); no contact needed, nothing locked.
    /// </summary>
    private void PickDownWhenTargeted(object? sender, EventArgsPlayerPutdown args)
    {
        if (args.PutdownTarget == null) return;
        if (!ReferenceEquals(args.PutdownTarget, GameObject) && !ReferenceEquals(args.PutdownTarget, Transform.Parent?.GameObject)) return;
        TakeFromGoose();
        PlayerPickDownProcess(sender, args);
    }

    /// <summary>
    /// Someone else takes the thing, or the goose must let it go without a press (it swam into the
    /// pond): a goose that holds it lets go, and it falls where it is, or the goose would go on
    /// "holding" what is now in another's hand. False when the goose did not hold it.
    /// </summary>
    public bool TakeFromGoose()
    {
        var moved = Transform.Parent;
        if (moved == null || m_Owner == null || !m_Owner.IsPicking || !IsPickedItem) return false;
        SendPickupProcessEvent(false, null);
        Drop(moved);
        return true;
    }

    // A reported contact sets the beak flag when the recorded collider is the beak.
    private void NoteContact(bool setEnter)
    {
        if (setEnter) IsEnter = true;
        if (m_Other != null && m_Other.CompareTag(Constant.Tag.PlayerMouse)) IsMouseChecked = true;
    }

    protected abstract void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args);

    protected abstract void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args);

    /// <summary>Sets the goose's picking state and target (the grab point when none is given) and announces it.</summary>
    protected void SendPickupProcessEvent(bool pickState, GameObject? target)
    {
        if (m_Owner == null) return;
        m_Owner.SetPickupState(pickState);
        m_Owner.SetCurrentPickedTarget(pickState ? target ?? GameObject : null);
        GameEntry.Event?.FireEventPlayerPickProcess(this, pickState);
    }

    protected void SendGardenerThingDisEvent(GameObject? thing)
        => GameEntry.Event?.FireEventGardenerThingsDis(this, thing);

    protected void InitTipEffect(Transform? tipTransform)
    {
        if (tipTransform == null || tipParticleObject == null) return;
        if (tipTransform.GameObject.GetComponentInChildren<ParticleSystem>() != null) return;
        var tip = tipParticleObject.Instantiate(tipTransform);
        if (tip == null) return;
        tip.Transform.LocalPosition = Vector3.Zero;
        tip.SetActive(false);
    }

    public enum CarryResult { None, Taken, Released }

    /// <summary>
    /// The take-or-release toggle shared by carried and dragged objects. The moved transform is the
    /// grab point's parent; <paramref name="takeTarget"/> is what the goose records as held (null:
    /// the grab point). Logs "丢下了哈哈" on release when <paramref name="releaseLog"/> is set.
    /// </summary>
    protected CarryResult StandardCarry(bool beakGuard, GameObject? takeTarget, bool notifyGardener, bool releaseLog)
    {
        if (m_Owner == null || m_Other == null) return CarryResult.None;
        if (beakGuard && !m_Other.CompareTag(Constant.Tag.PlayerMouse)) return CarryResult.None;
        var moved = Transform.Parent;
        if (moved == null || ToggledThisFrame(moved)) return CarryResult.None;

        if (m_Owner.IsPicking)
        {
            if (!IsPickedItem) return CarryResult.None;
            m_ToggledFrame = Context.Time.FrameCount;
            SendPickupProcessEvent(false, null);
            Drop(moved);
            if (releaseLog) Log.Engine("丢下了哈哈");
            return CarryResult.Released;
        }

        if (IsPicked || m_Other.Transform.ChildCount == 0 || !IsOwnersCollider(m_Other)) return CarryResult.None;
        m_ToggledFrame = Context.Time.FrameCount;
        SendPickupProcessEvent(true, takeTarget);
        if (notifyGardener) SendGardenerThingDisEvent(moved.GameObject);
        TakeUnder(moved, m_Other.Transform.GetChild(0));
        var rb = ComponentHelper.GetComponent<Rigidbody>(moved.GameObject);
        rb.UseGravity = true;
        rb.IsKinematic = true;
        SetPosition();
        return CarryResult.Taken;
    }

    /// <summary>
    /// Only the goose takes things: another thing's collider or sparkle in the volume has children
    /// too, and hanging a body under it would tangle the two (and fail outright when they nest).
    /// </summary>
    private bool IsOwnersCollider(Collider c)
        => m_Owner != null && !m_Owner.IsDestroyed && c.Transform.IsChildOf(m_Owner.Transform);

    /// <summary>
    /// One press moves a body once: a body with two grips (the spade) taken through one of them is
    /// not let go by the other in the same delivery, nor taken back after being let go.
    /// </summary>
    private static bool ToggledThisFrame(Transform moved)
    {
        long frame = EngineContext.Current.Time.FrameCount;
        for (int i = 0; i < moved.ChildCount; i++)
        {
            var grip = moved.GetChild(i).GameObject.GetComponent<InteractiveObjectBase>();
            if (grip != null && grip.m_ToggledFrame == frame) return true;
        }
        return false;
    }

    /// <summary>Carry pose under the carry point: local position and Euler angles.</summary>
    protected virtual void SetPosition() { }

    /// <summary>Sets the moved transform's pose relative to the carry point.</summary>
    protected void SetCarryPose(Vector3 localPosition, Vector3? localEuler = null)
    {
        var moved = Transform.Parent;
        if (moved == null) return;
        moved.LocalPosition = localPosition;
        if (localEuler is { } e) moved.LocalEulerAngles = e;
    }

    /// <summary>
    /// Records the body (the grab point's parent) as what the gardener brings back, and its pose as home.
    /// </summary>
    protected void RecordBodyHome()
    {
        Body = Transform.Parent;
        if (Body == null) return;
        InitialPos = Body.Position;
        InitialEuler = Body.EulerAngles;
    }

    /// <summary>
    /// The level is ending: a body still hanging from the goose (which outlives the level) goes back
    /// into the level's scene, to be unloaded with it, and the goose holds nothing any more.
    /// </summary>
    private void LeaveWithLevel()
    {
        var moved = Transform.Parent;
        var goose = m_Owner;
        if (moved == null || goose == null || goose.IsDestroyed || !moved.IsChildOf(goose.Transform)) return;
        var scenes = Context.Scenes;
        var home = m_HomeScene is { IsLoaded: true } h && h != scenes.Persistent ? h : scenes.ActiveScene;
        moved.SetParent(null, true);
        if (home != scenes.Persistent) moved.GameObject.MoveToSceneRoot(home);
        else moved.GameObject.SetActive(false);
        var target = goose.CurrentPickedTarget;
        if (target != null && (target == moved.GameObject || target == GameObject))
        {
            goose.SetPickupState(false);
            goose.SetCurrentPickedTarget(null);
        }
    }

    /// <summary>Hangs the moved transform under the carry point, keeping its world pose for now.</summary>
    protected void TakeUnder(Transform moved, Transform carryPoint)
    {
        m_HomeScene = moved.GameObject.Scene;
        moved.SetParent(carryPoint, true);
    }

    /// <summary>
    /// Lets a held body go where it is: out to the top of its hierarchy, falling under gravity.
    /// The goose lives in the scene that survives level changes; a thing let go there goes back to
    /// the level it came from instead, or it would linger in the menu and in every later level.
    /// </summary>
    protected Rigidbody Drop(Transform moved)
    {
        var top = moved.Root;
        var scenes = Context.Scenes;
        if (top != moved)
        {
            // Another grab point of the same body may have taken it: then the level is the active scene.
            var home = m_HomeScene is { IsLoaded: true } h && h != scenes.Persistent ? h : scenes.ActiveScene;
            if (top.GameObject.Scene == scenes.Persistent && home != scenes.Persistent)
            {
                moved.SetParent(null, true);
                moved.GameObject.MoveToSceneRoot(home);
            }
            else moved.SetParent(top, true);
        }
        var rb = ComponentHelper.GetComponent<Rigidbody>(moved.GameObject);
        rb.UseGravity = true;
        rb.IsKinematic = false;
        return rb;
    }

    /// <summary>The guide steps of the prologue are shown only to a registered object in the first game.</summary>
    protected void FireGuideStep(int step)
    {
        if (m_Owner == null || !m_Owner.IsFirstGame) return;
        GameEntry.Event?.FireEventGuideStep(this, step);
    }

    protected sealed override void Awake() => OnCreated();
    protected sealed override void Start() => OnStarted();
    protected sealed override void OnDestroy()
    {
        // A level torn down without its run's shutdown must not leave handlers on a dead object.
        Shutdown();
        OnDestroyed();
    }
    // A picnic thing's blanket test runs after the whole contact handling of its class.
    protected sealed override void OnTriggerEnter(Collider other)
    {
        OnContactEnter(other);
        if (this is IPicnicThing picnic) PicnicBlanket.Place(other, picnic);
    }
    protected sealed override void OnTriggerStay(Collider other) => OnContactStay(other);
    protected sealed override void OnTriggerExit(Collider other)
    {
        OnContactExit(other);
        if (this is IPicnicThing picnic) PicnicBlanket.Leave(other, picnic);
    }
}
