using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Something the gardener watches went missing.</summary>
public sealed class EventArgsGardenerThingsDis : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsGardenerThingsDis));

    public override int Id => EventId;
    public GameObject? ThingsDis { get; private set; }

    public EventArgsGardenerThingsDis Fill(GameObject? thingsDis)
    {
        ThingsDis = thingsDis;
        return this;
    }

    // Scene objects are let go so a pooled event never keeps an unloaded scene alive.
    public override void Clear() { ThingsDis = null; }
}
