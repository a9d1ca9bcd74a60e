using Marshwick.Engine;

namespace Marshwick;

/// <summary>Things worked where they stand. Stay reports do not restore the contact flag.</summary>
public abstract class InteractiveTriggerBase : InteractiveObjectBase
{
    public override InteractiveEntityType EntityType => InteractiveEntityType.TriggerEvent;

    public override void OnContactEnter(Collider other)
    {
        base.OnContactEnter(other);
        IsEnter = true;
        if (m_Other!.CompareTag(Constant.Tag.PlayerMouse)) IsMouseChecked = true;
    }

    public override void OnContactExit(Collider other)
    {
        base.OnContactExit(other);
        IsMouseChecked = false;
        IsEnter = false;
    }

    public override void OnContactStay(Collider other)
    {
        base.OnContactStay(other);
        if (m_Other!.CompareTag(Constant.Tag.PlayerMouse)) IsMouseChecked = true;
    }

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) { }

    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args) { }
}
