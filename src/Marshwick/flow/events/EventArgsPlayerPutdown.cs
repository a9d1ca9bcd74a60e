using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The gardener grabbed this object: whoever holds it lets go.</summary>
public sealed class EventArgsPlayerPutdown : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsPlayerPutdown));

    public override int Id => EventId;
    public GameObject? PutdownTarget { get; private set; }

    public EventArgsPlayerPutdown Fill(GameObject? putdownTarget)
    {
        PutdownTarget = putdownTarget;
        return this;
    }

    // Scene objects are let go so a pooled event never keeps an unloaded scene alive.
    public override void Clear() { PutdownTarget = null; }
}
