using Marshwick.Framework;

namespace Marshwick;

/// <summary>A task hint's rewarded advert was watched; the payload is the hint's reward key.</summary>
public sealed class TipRewardEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(TipRewardEventArgs));

    public override int Id => EventId;
    public string tipID { get; private set; } = "";

    public TipRewardEventArgs Fill(string tipID)
    {
        this.tipID = tipID ?? "";
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
