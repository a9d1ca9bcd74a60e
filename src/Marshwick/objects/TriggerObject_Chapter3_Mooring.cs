using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The knot that moors the rowing boat to the jetty: a tug with the beak slips it, and the boat
/// drifts out across the millpond. Casting it adrift is a task of the cottage yard.
/// </summary>
public sealed class TriggerObject_Chapter3_Mooring : InteractiveTriggerBase
{
    public const int AdriftTaskId = 15;
    private const float DriftSeconds = 9f;
    private const float SeenDriftingSeconds = 2.5f;

    /// <summary>The boat; set in the scene.</summary>
    public Transform? m_Boat;
    /// <summary>Where it drifts to, and how it lies there; set in the scene.</summary>
    public Transform? m_DriftTo;
    /// <summary>The rope from the knot to the boat, hidden once it is slipped; set in the scene.</summary>
    public GameObject? m_Rope;

    private bool m_Slipped;

    public bool IsSlipped => m_Slipped;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (m_Slipped || m_Other == null || !m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        m_Slipped = true;
        m_Rope?.SetActive(false);
        Log.Engine("小船漂走了");
        if (m_Boat != null && m_DriftTo != null)
        {
            m_Boat.TweenMove(m_DriftTo.Position, DriftSeconds).SetEase(Ease.OutSine);
            m_Boat.TweenRotateQuaternion(m_DriftTo.Rotation, DriftSeconds).SetEase(Ease.InOutSine);
        }
        // Ticked off once it is seen to go: the task panel holds the level still, and the boat with it.
        if (m_Owner is { IsFirstGame: false }) Tween.DelayedCall(SeenDriftingSeconds, static () => TaskProgress.CompleteRow(AdriftTaskId));
    }
}
