using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The goose pushed a gate; the tag tells which way the leaf swings.</summary>
public sealed class EventArgsOpenDoor : GameEventArgs
{
    public static readonly int EventID = IdOf(typeof(EventArgsOpenDoor));

    public override int Id => EventID;
    public GameObject? doorObject { get; private set; }
    public string doorTag { get; private set; } = "";

    public EventArgsOpenDoor Fill(GameObject? door, string doorTag)
    {
        doorObject = door;
        this.doorTag = doorTag ?? "";
        return this;
    }

    // Scene objects are let go so a pooled event never keeps an unloaded scene alive.
    public override void Clear() { doorObject = null; }
}
