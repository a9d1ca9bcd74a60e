using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// One way of playing a level. Shows the goose at the level's born point in the skin chosen in the
/// mall, wires the scene's interactive objects to it once it is shown, and hands the camera to the
/// rig (the main camera's parent, tagged "CamParent").
/// </summary>
public abstract class GameBase
{
    public const string FirstBornPointName = "PlayerBornPoint_First";
    public const string NormalBornPointPrefix = "PlayerBornPoint_Normal";
    private const int DefaultSkinTypeId = 10000;
    private const int SkinTypeOffset = 8900;

    private readonly EventSubscriptions m_Subscriptions = new();
    private readonly List<InteractiveObjectBase> m_Scratch = new();

    protected GooseEntity? m_Goose;
    private bool m_PrologueEnded;
    protected InteractiveObjectBase[] m_InteractiveEntities = Array.Empty<InteractiveObjectBase>();

    protected GameBase()
    {
        m_Subscriptions
            .Add(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess)
            .Add(ShowEntityFailureEventArgs.EventId, OnShowEntityFailure)
            .Add(JoysticActiveEventArgs.EventId, OnJoysticActive)
            .Add(EventArgsLevelChanged.EventId, OnLevelChanged);
    }

    /// <summary>The card shown once the pond ends the prologue.</summary>
    public const int PrologueCompleteGuideStep = 6;
    /// <summary>How long that card stays up.</summary>
    public const float PrologueCompleteSeconds = 4f;

    public abstract GameMode GameMode { get; }

    /// <summary>True when the level is the tutorial (200000).</summary>
    public bool m_IsFirstGame { get; private set; }

    public GooseEntity? Goose => m_Goose;
    public IReadOnlyList<InteractiveObjectBase> InteractiveEntities => m_InteractiveEntities;

    /// <summary>"PlayerBornPoint_First" in the tutorial, else "PlayerBornPoint_Normal" + (level − 200000).</summary>
    public static string BornPointName(int levelId)
        => levelId == Constant.IdInterval.Level
            ? FirstBornPointName
            : NormalBornPointPrefix + (levelId - Constant.IdInterval.Level).ToString(CultureInfo.InvariantCulture);

    /// <summary>The entity row of a skin: 10000 for the default skin (0), else skin + 8900.</summary>
    public static int GooseTypeId(int skinId) => skinId == 0 ? DefaultSkinTypeId : skinId + SkinTypeOffset;

    public virtual void Initialize()
    {
        m_Subscriptions.SubscribeAll(GameEntry.Event);

        m_Goose = null;
        m_InteractiveEntities = Array.Empty<InteractiveObjectBase>();
        LevelHelper.ResetPicnic();

        int levelId = GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, 0);
        m_IsFirstGame = levelId == Constant.IdInterval.Level;
        m_PrologueEnded = false;
        string bornPointName = BornPointName(levelId);
        Log.Info($"Born Point Name :{bornPointName}");

        var bornPoint = EngineContext.Current.Scenes.Find(bornPointName);
        if (bornPoint == null)
        {
            Log.Error("Can't find born point in scene.");
            return;
        }

        int skinId = ClothPoint.UsingId(MallType.Player);
        int typeId = GooseTypeId(skinId);
        Log.Info($"获取到玩家实体Id是：{typeId}");

        var data = new GooseEntityData(GameEntry.Entity.GenerateSerialId(), typeId, typeId - DefaultSkinTypeId)
        {
            Position = bornPoint.Transform.Position,
            Rotation = bornPoint.Transform.Rotation,
        };
        GameEntry.Entity.ShowGoose(data);
    }

    public virtual void Shutdown()
    {
        Tween.Kill(this);
        foreach (var interactive in m_InteractiveEntities)
        {
            if (interactive.IsDestroyed) continue;
            try { interactive.Shutdown(); }
            catch (Exception ex) { Log.Exception(ex, $"{interactive.GetType().Name}.Shutdown"); }
        }

        m_InteractiveEntities = Array.Empty<InteractiveObjectBase>();
        m_Goose = null;

        var entity = GameEntry.Entity;
        if (entity != null)
        {
            entity.HideAllLoadedEntities();
            entity.HideAllLoadingEntities();
        }

        m_Subscriptions.UnsubscribeAll();
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds) { }

    protected virtual void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        if (e is not ShowEntitySuccessEventArgs ne || ne.Entity.Logic is not GooseEntity goose) return;
        m_Goose = goose;

        // Only what is in play now: an object hidden at this moment never answers this goose.
        m_Scratch.Clear();
        foreach (var go in EngineContext.Current.Scenes.Walk(false)) go.GetComponents(m_Scratch);
        m_InteractiveEntities = m_Scratch.ToArray();
        m_Scratch.Clear();
        foreach (var interactive in m_InteractiveEntities)
        {
            try { interactive.Init(m_Goose); }
            catch (Exception ex) { Log.Exception(ex, $"{interactive.GetType().Name}.Init"); }
        }

        if (!m_IsFirstGame) CamFollow();
        // A save that already holds every task of this chapter gets its card now.
        ChapterProgress.Of(EngineContext.Current).CheckAtEntry();
    }

    protected virtual void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        if (e is not ShowEntityFailureEventArgs ne) return;
        Log.Warning($"Show entity failure with error message '{ne.ErrorMessage}'.");
    }

    // The splash ends the prologue: a card says so while the goose stands in the pond with the
    // garden ahead, then gets out of the way.
    private void OnLevelChanged(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsLevelChanged ne || !m_IsFirstGame || m_PrologueEnded || ne.LevelId == Constant.IdInterval.Level) return;
        m_PrologueEnded = true;
        GameEntry.Event.FireEventGuideStep(this, PrologueCompleteGuideStep);
        // Targeted at this game, so leaving the level kills it: it must not hide a card of the next level.
        Tween.Sequence().AppendInterval(PrologueCompleteSeconds).SetTarget(this).OnComplete(s_HideGuideCard);
    }

    private static readonly Action s_HideGuideCard = static () => GameEntry.Event?.FireEventGuideStep(null, -1);

    private void OnJoysticActive(object? sender, GameEventArgs e)
    {
        if (e is not JoysticActiveEventArgs ne || !ne.Show) return;
        CamFollow();
    }

    /// <summary>Gives the main camera's parent the tag its rig follows the goose by.</summary>
    protected void CamFollow()
    {
        var camera = RenderRegistry.Of(EngineContext.Current).MainCamera;
        var rig = camera?.Transform.Parent;
        if (rig == null)
        {
            Log.Warning("The main camera has no parent to follow the goose with.");
            return;
        }

        rig.GameObject.Tag = Constant.Tag.CamParent;
        // A scene without its own rig still gets the standard follow.
        if (rig.GameObject.GetComponent<CameraRig>() == null) rig.GameObject.AddComponent<CameraRig>();
    }
}

/// <summary>The one game mode: the level plays until the player returns to the menu.</summary>
public sealed class GeneralGame : GameBase
{
    public override GameMode GameMode => GameMode.General;

    public override void Update(float elapseSeconds, float realElapseSeconds) { }
}
