/*
 * Drives a GooseEntity's walking, running and honking as states of a finite state machine. On each
 * update the walk and run states compare the owner's MoveSpeed with shared thresholds, and a goose
 * that stops from a run passes through walk before it reaches idle. The honk state ignores speed
 * and leaves for idle once its animation is over. The states keep no instance data and read what
 * they need from fsm.Owner.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Stick thresholds shared by the locomotion states.</summary>
internal static class GooseThresholds
{
    public const float Walk = 0.02f;
    public const float Run = 0.46f;
}

/// <summary>Walking animation; the joystick moves the goose whatever the state.</summary>
public class GooseStateWalk : FsmState<GooseEntity>
{
    protected override void OnEnter(IFsm<GooseEntity> fsm)
    {
        base.OnEnter(fsm);
        fsm.Owner.CachedAnimator?.SetFloat(Constant.AnimCondition.MoveSpeed, fsm.Owner.MoveSpeed);
    }

    protected override void OnUpdate(IFsm<GooseEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        float speed = fsm.Owner.MoveSpeed;
        // Both comparisons are strict, as in GooseStateRun, so a speed of exactly 0.46 keeps
        // whichever state is active; 0.5 goes to run, 0.01 to idle.
        if (speed > GooseThresholds.Run) ChangeState<GooseStateRun>(fsm);
        else if (speed < GooseThresholds.Walk) ChangeState<GooseIdle>(fsm);
    }
}

/// <summary>Running animation.</summary>
public class GooseStateRun : FsmState<GooseEntity>
{
    protected override void OnEnter(IFsm<GooseEntity> fsm)
    {
        base.OnEnter(fsm);
        fsm.Owner.CachedAnimator?.SetFloat(Constant.AnimCondition.MoveSpeed, fsm.Owner.MoveSpeed);
    }

    protected override void OnUpdate(IFsm<GooseEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // A honk pose on the run, without the sound or the honk state.
        if (Input.GetKeyDown(Key.J)) fsm.Owner.CachedAnimator?.SetTrigger(Constant.AnimCondition.Shout);
        if (fsm.Owner.MoveSpeed < GooseThresholds.Run) ChangeState<GooseStateWalk>(fsm);
    }
}

/// <summary>Honking: lasts while the honk plays on the animator's action layer.</summary>
public class GooseStateShout : FsmState<GooseEntity>
{
    public const int ShoutLayer = 1;

    protected override void OnEnter(IFsm<GooseEntity> fsm)
    {
        base.OnEnter(fsm);
        var goose = fsm.Owner;
        goose.CachedAnimator?.SetTrigger(Constant.AnimCondition.Shout);
        // The id is a base plus PlayerType; if the sound table has no such row, a warning is
        // logged and the honk stays silent.
        GameEntry.Sound?.PlaySoundPlayerAction(GooseEntity.ShoutSoundId + goose.PlayerType);
    }

    protected override void OnUpdate(IFsm<GooseEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        var animator = fsm.Owner.CachedAnimator;
        // Without an animator there is nothing to wait for, so the state ends on its first update.
        if (animator == null || !animator.IsInState(ShoutLayer, Constant.AnimCondition.Shout)) ChangeState<GooseIdle>(fsm);
    }
}
