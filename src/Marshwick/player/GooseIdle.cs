using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Standing, and the home of the action-button handlers (they work in every state) and of the
/// tutorial intro that walks the goose from its nest into the yard on the first honk.
/// </summary>
public class GooseIdle : FsmState<GooseEntity>
{
    public static readonly Vector3 IntroFirstPosition = new(-8.8156f, 0.257f, -4.2825f);
    public const float IntroGroundY = 0.047f;
    public static readonly Vector3 IntroEndPosition = new(-9.449f, 0.047f, -5.229f);

    private IFsm<GooseEntity>? m_Fsm;
    private GooseEntity? m_Owner;
    private Sequence? m_SequenceStart;
    // The intro once played; kept apart from m_SequenceStart, which later idle entries replace.
    private Sequence? m_PlayingIntro;
    private bool m_IsShoutInFirst;

    private readonly EventSubscriptions m_Subscriptions = new();

    public GooseIdle()
    {
        m_Subscriptions
            .Add(EventArgsPlayerShout.EventId, OnPlayerShout)
            .Add(EventArgsPlayerWing.EventId, OnPlayerWing)
            .Add(EventArgsPlayerAccelerate.EventId, OnPlayerAccelerate)
            .Add(EventArgsPlayerPickProcess.EventId, OnPlayerPickProcess);
    }

    /// <summary>The intro prepared for the next first honk; null outside the tutorial.</summary>
    public Sequence? SequenceStart => m_SequenceStart;
    public bool IsShoutInFirst => m_IsShoutInFirst;

    protected override void OnInit(IFsm<GooseEntity> fsm)
    {
        base.OnInit(fsm);
        m_Owner = fsm.Owner;
        m_IsShoutInFirst = false;
        m_Subscriptions.SubscribeAll(GameEntry.Event);
    }

    protected override void OnEnter(IFsm<GooseEntity> fsm)
    {
        base.OnEnter(fsm);
        m_Fsm = fsm;
        var goose = fsm.Owner;
        goose.CachedAnimator?.SetFloat(Constant.AnimCondition.MoveSpeed, goose.MoveSpeed);
        // Once the honk has played the intro, no later entry can play another: none is made.
        if (goose.IsFirstGame && !m_IsShoutInFirst) PrepareIntro(goose);
    }

    protected override void OnUpdate(IFsm<GooseEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (fsm.Owner.MoveSpeed > GooseThresholds.Walk) ChangeState<GooseStateWalk>(fsm);
    }

    protected override void OnDestroy(IFsm<GooseEntity> fsm)
    {
        m_Subscriptions.UnsubscribeAll();
        // A hidden goose must not be walked about or fire guide steps by a leftover intro.
        KillIfActive(m_SequenceStart);
        KillIfActive(m_PlayingIntro);
        m_SequenceStart = m_PlayingIntro = null;
        m_Fsm = null;
        base.OnDestroy(fsm);
    }

    private static void KillIfActive(Sequence? s)
    {
        if (s != null && s.IsActive) s.Kill();
    }

    // ---- tutorial intro ----

    private void PrepareIntro(GooseEntity goose)
    {
        // The replaced one was never played; it would wait paused for ever.
        if (m_SequenceStart != null && !ReferenceEquals(m_SequenceStart, m_PlayingIntro)) KillIfActive(m_SequenceStart);

        var t = goose.CachedTransform;
        var seq = Tween.Sequence();
        seq.Append(t.TweenMove(IntroFirstPosition, 0.6f));
        seq.AppendCallback(() => GameEntry.Event.FireEventGuideStep(this, -1));
        seq.AppendInterval(2f);
        seq.Append(t.TweenMoveY(IntroGroundY, 0.6f));
        seq.AppendInterval(2f);
        seq.AppendCallback(() => goose.CachedAnimator?.SetFloat(Constant.AnimCondition.MoveSpeed, 1f));
        seq.Append(t.TweenMove(IntroEndPosition, 2f));
        seq.AppendCallback(() => EndIntro(goose));
        seq.SetTarget(t);
        m_SequenceStart = seq.Paused();
    }

    private void EndIntro(GooseEntity goose)
    {
        if (goose.IsFirstGame)
        {
            GameEntry.Event.FireEventGuideStep(this, 1);
            if (goose.CharacterController != null) goose.CharacterController.Enabled = true;
            goose.SendJoysticActiveEventArgs(true);
        }
        goose.CachedAnimator?.SetFloat(Constant.AnimCondition.MoveSpeed, 0f);
    }

    // ---- action buttons ----

    private bool Running => m_Fsm is { IsRunning: true, IsDestroyed: false } && m_Owner != null;

    private void OnPlayerShout(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerShout) return;
        if (!Running) return;
        ChangeState<GooseStateShout>(m_Fsm!);
        if (m_Owner!.IsFirstGame && !m_IsShoutInFirst)
        {
            m_IsShoutInFirst = true;
            m_PlayingIntro = m_SequenceStart;
            m_PlayingIntro?.Play();
        }
    }

    private void OnPlayerWing(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerWing) return;
        if (!Running) return;
        var goose = m_Owner!;
        goose.CachedAnimator?.SetTrigger(Constant.AnimCondition.Wing);
        if (goose.IsFirstGame) GameEntry.Event.FireEventGuideStep(goose, -1);
    }

    private void OnPlayerAccelerate(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerAccelerate ne) return;
        if (!Running) return;
        var goose = m_Owner!;
        bool run = ne.IsAccelerate;
        // While something is held the neck stays down as the pick-up set it.
        if (!goose.IsPicking) goose.CachedAnimator?.SetBool(Constant.AnimCondition.LeanOver, run);

        var cc = goose.CharacterController;
        if (cc == null) return;
        cc.Height = run ? goose.CharacterHeight * 0.5f : goose.CharacterHeight;
        var center = cc.Center;
        cc.Center = new Vector3(center.X, run ? goose.CharacterCenterY * 0.5f : goose.CharacterCenterY, center.Z);
        cc.Radius = run ? goose.CharacterCenterRadius * 0.5f : goose.CharacterCenterRadius;
        cc.StepOffset = goose.IsFirstGame ? 0.02f : 0.1f;
    }

    private void OnPlayerPickProcess(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerPickProcess ne) return;
        if (!Running) return;
        var animator = m_Owner!.CachedAnimator;
        string senderName = sender?.GetType().Name ?? "null";
        if (ne.IsPicking)
        {
            animator?.SetBool(Constant.AnimCondition.LeanOver, true);
            animator?.SetTrigger(Constant.AnimCondition.Shout);
            Log.Info($"转换到捡起状态,sender :{senderName}");
        }
        else
        {
            animator?.SetBool(Constant.AnimCondition.LeanOver, false);
            Log.Info($"转换到丢弃状态,sender :{senderName}");
        }
    }
}
