using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The ducks on the millpond. A honk from the goose on the bank (inside this object's volume)
/// sends them flapping off over the north wall; scaring them off is a task of the cottage yard.
/// </summary>
public sealed class MillpondDucks : Component
{
    public const int ScareTaskId = 13;
    private const float FlightSeconds = 2.6f;

    /// <summary>The ducks, each flying off on its own line; set in the scene.</summary>
    public Transform[] m_Ducks = [];
    /// <summary>How far each flies (world offset) before it is out of sight.</summary>
    public Vector3 FlightOffset = new(1.5f, 3f, 7f);

    private readonly EventSubscriptions m_Subscriptions = new();
    private int m_GooseInside;
    private bool m_Flown;

    public MillpondDucks() => m_Subscriptions.Add(EventArgsPlayerShout.EventId, OnEventPlayerShout);

    public bool HaveFlown => m_Flown;

    protected override void OnEnable()
    {
        var events = GameEntry.Event;
        if (events != null) m_Subscriptions.SubscribeAll(events);
    }

    protected override void OnDisable() => m_Subscriptions.UnsubscribeAll();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Constant.Tag.Player)) m_GooseInside++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Constant.Tag.Player) && m_GooseInside > 0) m_GooseInside--;
    }

    private void OnEventPlayerShout(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsPlayerShout || m_Flown || m_GooseInside == 0) return;
        m_Flown = true;
        Log.Engine("野鸭被吓飞了");
        for (int i = 0; i < m_Ducks.Length; i++)
        {
            var duck = m_Ducks[i];
            if (duck == null) continue;
            // Each a little later and on a line of its own, and gone once over the wall.
            var to = duck.Position + FlightOffset + new Vector3(0.8f * i, 0.4f * i, 0f);
            Tween.Sequence()
                .AppendInterval(0.15f * i)
                .Append(duck.TweenMove(to, FlightSeconds).SetEase(Ease.InQuad))
                .OnComplete(() => duck.GameObject.SetActive(false));
        }
        // Ticked off once they are away: the task panel holds the level still, and the ducks with it.
        Tween.DelayedCall(FlightSeconds, static () => TaskProgress.CompleteRow(ScareTaskId));
    }
}
