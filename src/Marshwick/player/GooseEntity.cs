using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The player's goose. The HUD's joystick moves its character controller; this entity keeps the
/// stick vector for the animation states, the carry state the interactive objects read and
/// write, the tutorial flag, and reacts to hint zones, gates and water it walks into.
/// </summary>
public class GooseEntity : Entity
{
    /// <summary>Scale the goose template is drawn at in the levels.</summary>
    public const float WorldScale = 0.48f;
    /// <summary>Honk sound of skin n is this + n.</summary>
    public const int ShoutSoundId = 10010;
    /// <summary>Footstep sound of skin n is this + n.</summary>
    public const int WalkSoundId = 10020;
    /// <summary>The splash that ends the tutorial.</summary>
    public const int WaterSoundId = 10101;

    private GooseEntityData? m_GooseData;
    private IFsm<GooseEntity>? m_Fsm;
    private string m_FsmName = "";
    // Set by the tutorial's water until the level change comes back: a second splash in the
    // meantime would otherwise read the already advanced level and unlock one level too many.
    private bool m_LevelChangePending;

    private readonly EventSubscriptions m_Subscriptions = new();

    public GooseEntity()
    {
        m_Subscriptions
            .Add(MvSpdChangedEvent.EventId, OnMoveSpeedChanged)
            .Add(EventArgsLevelChanged.EventId, OnLevelChanged);
    }

    public CharacterController? CharacterController { get; private set; }
    /// <summary>Last stick vector from the HUD, already scaled by its speed factor.</summary>
    public Vector2 JoysticValue { get; private set; }
    public bool IsFirstGame { get; private set; }
    public bool IsPicking { get; private set; }
    public float CharacterHeight { get; private set; }
    public float CharacterCenterY { get; private set; }
    public float CharacterCenterRadius { get; private set; }
    public int PlayerType { get; private set; }
    public GameObject? CurrentPickedTarget { get; private set; }

    /// <summary>The larger stick component, not the vector length.</summary>
    public float MoveSpeed => MathF.Max(MathF.Abs(JoysticValue.X), MathF.Abs(JoysticValue.Y));

    public GooseEntityData? GooseData => m_GooseData;
    /// <summary>The goose's state machine; null while hidden.</summary>
    public IFsm<GooseEntity>? Fsm => m_Fsm;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        CharacterController = GetComponent<CharacterController>();
        if (CharacterController != null)
        {
            CharacterHeight = CharacterController.Height;
            CharacterCenterY = CharacterController.Center.Y;
            CharacterCenterRadius = CharacterController.Radius;
        }
        else Log.Error($"Goose '{Name}' has no character controller.");

        ClothPoint.AddMissing(CachedTransform);
        GooseSwim.AddTo(GameObject);

        // Keyed per instance, so a second goose (a kept one shown again while another lives) gets its own machine.
        m_FsmName = GameObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        CreateFsm();
    }

    private void CreateFsm()
    {
        m_Fsm = GameEntry.Fsm.CreateFsm(m_FsmName, this,
            new GooseIdle(), new GooseStateWalk(), new GooseStateRun(), new GooseStateShout());
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);

        m_GooseData = userData as GooseEntityData;
        if (m_GooseData == null)
        {
            Log.Error("Goose data is invalid.");
            return;
        }

        PlayerType = m_GooseData.PlayerType;

        m_Subscriptions.SubscribeAll(GameEntry.Event);

        foreach (var point in GetComponentsInChildren<ClothPoint>(includeInactive: true))
        {
            point.Init();
            point.CheckState();
        }

        IsPicking = false;
        // A kept instance may still name what it held in the last level; that object is gone.
        CurrentPickedTarget = null;
        JoysticValue = Vector2.Zero;
        m_LevelChangePending = false;

        IsFirstGame = GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, 0) == Constant.IdInterval.Level;
        if (CharacterController != null)
        {
            // A kept instance may come back crouched from a run held at the scene change.
            CharacterController.Height = CharacterHeight;
            CharacterController.Center = new Vector3(CharacterController.Center.X, CharacterCenterY, CharacterController.Center.Z);
            CharacterController.Radius = CharacterCenterRadius;
            CharacterController.Enabled = !IsFirstGame;
        }

        CachedTransform.Position = m_GooseData.Position;
        CachedTransform.Rotation = m_GooseData.Rotation;
        CachedTransform.LocalScale = new Vector3(WorldScale);

        // The machine goes with every hide, while a kept instance is shown again without a new init.
        if (m_Fsm == null || m_Fsm.IsDestroyed) CreateFsm();
        m_Fsm?.Start<GooseIdle>();

        SendJoysticActiveEventArgs(!IsFirstGame);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        m_Subscriptions.UnsubscribeAll();

        if (m_Fsm != null)
        {
            GameEntry.Fsm?.DestroyFsm(m_Fsm);
            m_Fsm = null;
        }

        base.OnHide(isShutdown, userData);
    }

    protected override void OnRecycle()
    {
        // Released without being hidden again (the manager shutting down): the machine must not outlive it.
        if (m_Fsm != null && !m_Fsm.IsDestroyed) GameEntry.Fsm?.DestroyFsm(m_Fsm);
        m_Fsm = null;
        base.OnRecycle();
    }

    // ---- used by the interactive objects ----

    public void SetPickupState(bool isPicking)
    {
        Log.Info($"设置拾取状态为：{isPicking}");
        IsPicking = isPicking;
    }

    public void SetCurrentPickedTarget(GameObject? target) => CurrentPickedTarget = target;

    public void SendJoysticActiveEventArgs(bool isShow)
        => GameEntry.Event.Fire(this, ReferencePool.Acquire<JoysticActiveEventArgs>().Fill(isShow));

    /// <summary>Called by the walking and running clips' footstep events.</summary>
    public void PlaySoundWalk() => GameEntry.Sound?.PlaySoundPlayerAction(WalkSoundId + PlayerType);

    // ---- handlers ----

    private void OnMoveSpeedChanged(object? sender, GameEventArgs e)
    {
        if (e is not MvSpdChangedEvent ne) return;
        JoysticValue = ne.MoveSpped;
    }

    private void OnLevelChanged(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsLevelChanged ne) return;
        IsFirstGame = ne.LevelId == Constant.IdInterval.Level;
        m_LevelChangePending = false;
    }

    // ---- contacts ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Available || other == null) return;
        var otherObject = other.GameObject;
        string tag = otherObject.Tag;

        if (IsFirstGame)
        {
            if (tag == Constant.Tag.GuidedLadder)
            {
                GameEntry.Event.FireEventGuideStep(this, 2);
            }
            else if (tag == Constant.Tag.GuidedBicycle)
            {
                GameEntry.Event.FireEventGuideStep(this, 3);
                Log.Info("显示提示标识");
            }
        }
        else if (tag == Constant.Tag.Fence || tag == Constant.Tag.OtherFence)
        {
            GameEntry.Event.FireOpenDoorEvent(this, otherObject, tag);
        }

        if (otherObject.Layer == Constant.Layer.WaterLayerId)
        {
            if (IsFirstGame && !m_LevelChangePending) FinishTutorial();
            else Log.Info("向下沉坐标");
        }
        else
        {
            Log.Info($"触碰到触发器的层是：{Layers.LayerToName(otherObject.Layer)}");
        }
    }

    private void FinishTutorial()
    {
        Log.Info("触碰到水");
        m_LevelChangePending = true;

        var ad = GameEntry.Ad;
        if (ad != null) ad.ShowFullScreenAd();
        else Log.Warning("Advertising bridge is missing; no full-screen advert at the end of the tutorial.");

        GameEntry.Sound?.PlaySound(WaterSoundId, this);

        int level = GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, Constant.IdInterval.Level);
        GameEntry.Event.FireEventLevelChanged(this, level + 1);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Available || other == null) return;
        var otherObject = other.GameObject;
        string tag = otherObject.Tag;

        if (IsFirstGame)
        {
            if (tag == Constant.Tag.GuidedLadder)
            {
                GameEntry.Event.FireEventGuideStep(this, -1);
            }
            else if (tag == Constant.Tag.GuidedBicycle)
            {
                GameEntry.Event.FireEventGuideStep(this, -1);
                Log.Info("隐藏提示标识");
            }
        }

        if (otherObject.Layer == Constant.Layer.WaterLayerId)
            Log.Info($"恢复坐标：{Layers.LayerToName(otherObject.Layer)}");
    }
}
