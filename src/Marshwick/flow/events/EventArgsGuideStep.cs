using Marshwick.Framework;

namespace Marshwick;

/// <summary>The tutorial guide picture to show; -1 hides it.</summary>
public sealed class EventArgsGuideStep : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsGuideStep));

    public override int Id => EventId;
    public int GuideIndex { get; private set; }

    public EventArgsGuideStep Fill(int guideIndex)
    {
        GuideIndex = guideIndex;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
