using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The dinner bell by the cottage's back door: a tug at its rope with the beak swings the bell
/// and rings it, and the gardener, if he is not busy, comes to the door to see who rang. Ringing
/// it is a task of the cottage yard.
/// </summary>
public sealed class TriggerObject_Chapter3_DinnerBell : InteractiveTriggerBase
{
    public const int RingTaskId = 12;
    public const int BellSoundId = 10102;
    private const float SwingSeconds = 1.4f;
    private const float SeenSwingingSeconds = 1f;
    private static readonly Vector3 s_Swing = new(0f, 0f, 28f);

    /// <summary>The bell that swings on its bracket; set in the scene.</summary>
    public Transform? m_Bell;
    /// <summary>Where the gardener comes when he hears it; set in the scene.</summary>
    public Transform? m_CallTo;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (m_Other == null || !m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        // A tug while it still swings rings it again but does not stack swings.
        if (m_Bell != null && !Tween.IsTweening(m_Bell)) m_Bell.TweenPunchRotation(s_Swing, SwingSeconds, 5, 0.6f);
        GameEntry.Sound?.PlaySound(BellSoundId);
        Log.Engine("晚饭铃响了");
        // He lives in the garden's part of the scene, out of this file's reach: found when it rings.
        if (m_CallTo != null)
            foreach (var gardener in GameObject.FindObjectsOfType<Gardener>()) gardener.CallTo(m_CallTo.Position);
        // Ticked off once it has been seen to swing: the task panel holds the level still, and the bell with it.
        if (m_Owner is { IsFirstGame: false }) Tween.DelayedCall(SeenSwingingSeconds, static () => TaskProgress.CompleteRow(RingTaskId));
    }
}
