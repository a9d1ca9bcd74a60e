using Marshwick.Framework;

namespace Marshwick;

/// <summary>A pick-up request to every interactive object.</summary>
public sealed class EventArgsPlayerPickup : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsPlayerPickup));

    public override int Id => EventId;
    public bool IsPicking { get; private set; }

    public EventArgsPlayerPickup Fill(bool isPicking)
    {
        IsPicking = isPicking;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
