namespace Marshwick;

/// <summary>An entity that belongs to another (a weapon, a worn piece) and fights on its owner's side.</summary>
public class AccessoryObjectData : EntityData
{
    private readonly int m_OwnerId;
    private readonly CampType m_OwnerCamp;

    public AccessoryObjectData(int entityId, int typeId, int ownerId, CampType ownerCamp) : base(entityId, typeId)
    {
        m_OwnerId = ownerId;
        m_OwnerCamp = ownerCamp;
    }

    public int OwnerId => m_OwnerId;
    public CampType OwnerCamp => m_OwnerCamp;
}

/// <summary>What a hittable entity is shown with: its camp and its hit points.</summary>
public abstract class TargetableObjectData : EntityData
{
    private readonly CampType m_Camp;
    private int m_HP;

    protected TargetableObjectData(int entityId, int typeId, CampType camp) : base(entityId, typeId)
    {
        m_Camp = camp;
        m_HP = 0;
    }

    public CampType Camp => m_Camp;
    public int HP { get => m_HP; set => m_HP = value; }
    public abstract int MaxHP { get; }
    public float HPRatio => MaxHP > 0 ? (float)HP / MaxHP : 0f;
}

/// <summary>The side and the strength of a hittable entity at the moment of a collision.</summary>
public readonly struct ImpactData
{
    private readonly CampType m_Camp;
    private readonly int m_HP;
    private readonly int m_Attack;
    private readonly int m_Defense;

    public ImpactData(CampType camp, int hp, int attack, int defense)
    {
        m_Camp = camp;
        m_HP = hp;
        m_Attack = attack;
        m_Defense = defense;
    }

    public CampType Camp => m_Camp;
    public int HP => m_HP;
    public int Attack => m_Attack;
    public int Defense => m_Defense;
}
