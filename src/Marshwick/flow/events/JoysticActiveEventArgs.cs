using Marshwick.Framework;

namespace Marshwick;

/// <summary>Shows or hides the joystick; shown also starts the camera follow.</summary>
public sealed class JoysticActiveEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(JoysticActiveEventArgs));

    public override int Id => EventId;
    public bool Show { get; private set; }

    public JoysticActiveEventArgs Fill(bool isShow)
    {
        Show = isShow;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
