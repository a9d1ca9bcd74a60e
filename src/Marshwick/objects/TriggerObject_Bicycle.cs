using Marshwick.Engine;

namespace Marshwick;

/// <summary>The bicycle: its bell rings at a pick by the goose's beak or body.</summary>
public sealed class TriggerObject_Bicycle : InteractiveTriggerBase
{
    public const int BellSoundId = 10100;
    public const int RingTaskId = 3;

    protected override int ContactGuideStep => 3;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (m_Other == null) return;
        if (!m_Other.CompareTag(Constant.Tag.PlayerMouse) && !m_Other.CompareTag(Constant.Tag.Player)) return;
        GameEntry.Sound?.PlaySound(BellSoundId);
        // In the garden levels ringing the bell is a task; in the prologue it is only the lesson.
        if (m_Owner is { IsFirstGame: false }) TaskProgress.CompleteRow(RingTaskId);
    }
}
