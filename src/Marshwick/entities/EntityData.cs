using System.Numerics;

namespace Marshwick;

/// <summary>What an entity is shown with: its id, its <see cref="DREntity"/> row and its pose.</summary>
public class EntityData
{
    private readonly int m_Id;
    private readonly int m_TypeId;
    private Vector3 m_Position = Vector3.Zero;
    private Quaternion m_Rotation = Quaternion.Identity;

    public EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    public int Id => m_Id;
    /// <summary>Id of the entity's row in the "Entity" table.</summary>
    public int TypeId => m_TypeId;
    public Vector3 Position { get => m_Position; set => m_Position = value; }
    public Quaternion Rotation { get => m_Rotation; set => m_Rotation = value; }
}

public class GooseEntityData : EntityData
{
    public GooseEntityData(int entityId, int typeId, int playerType) : base(entityId, typeId)
    {
        PlayerType = playerType;
    }

    /// <summary>The skin number: the entity type id minus 10000.</summary>
    public int PlayerType { get; set; }
}

public class EffectData : EntityData
{
    private readonly float m_KeepTime;

    public EffectData(int entityId, int typeId) : base(entityId, typeId)
    {
        m_KeepTime = 3f;
    }

    /// <summary>Seconds the effect stays before it hides itself.</summary>
    public float KeepTime => m_KeepTime;
}
