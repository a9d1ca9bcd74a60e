using System.Numerics;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The joystick vector, already scaled by the HUD's speed factor; (0, 0) when the finger lifts.</summary>
public sealed class MvSpdChangedEvent : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(MvSpdChangedEvent));

    public override int Id => EventId;
    public Vector2 MoveSpped { get; private set; }

    public MvSpdChangedEvent Fill(float x, float y)
    {
        MoveSpped = new Vector2(x, y);
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
