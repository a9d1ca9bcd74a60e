using Marshwick.Framework;

namespace Marshwick;

/// <summary>The run button went down (true) or up (false).</summary>
public sealed class EventArgsPlayerAccelerate : GameEventArgs
{
    public const float RunRatio = 1.2f;

    public static readonly int EventId = IdOf(typeof(EventArgsPlayerAccelerate));

    public override int Id => EventId;
    public bool IsAccelerate { get; private set; }
    public float AccelerateRatio { get; private set; }

    public EventArgsPlayerAccelerate Fill(bool isAccelerate)
    {
        IsAccelerate = isAccelerate;
        AccelerateRatio = isAccelerate ? RunRatio : 1f;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
