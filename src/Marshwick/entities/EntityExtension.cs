using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Entity ids and showing, hiding, attaching and finding the game's entities.</summary>
public static class EntityExtension
{
    public const string GooseGroupName = "Goose";
    public const string EffectGroupName = "Effect";

    // Shown entities get ids -1, -2, ... for the whole run, clear of any id a table or scene uses.
    private static int s_SerialId;

    // The goose's logic lives with the player code; it is found by name so this layer does not
    // depend on it.
    private static readonly Type? s_GooseLogicType = typeof(EntityExtension).Assembly.GetType("Marshwick.GooseEntity");

    public static int GenerateSerialId(this EntityComponent entityComponent) => Interlocked.Decrement(ref s_SerialId);

    /// <summary>The game entity with that id; null when there is none or it has no logic.</summary>
    public static Entity? GetGameEntity(this EntityComponent entityComponent, int entityId)
    {
        var entity = entityComponent.GetEntity(entityId);
        if (entity == null || entity.Logic == null) return null;
        return entity.Logic as Entity
            ?? throw new InvalidOperationException($"Entity '{entityId}' has logic '{entity.Logic.GetType().FullName}', which is not a game entity.");
    }

    public static void HideEntity(this EntityComponent entityComponent, Entity entity) => entityComponent.HideEntity(entity.Entity);

    public static void AttachEntity(this EntityComponent entityComponent, Entity entity, int ownerId, string? parentTransformPath = null, object? userData = null)
        => entityComponent.AttachEntity(entity.Entity.Id, ownerId, parentTransformPath, userData);

    public static void ShowGoose(this EntityComponent entityComponent, GooseEntityData data)
    {
        if (s_GooseLogicType == null)
        {
            Log.Error("Goose entity logic 'Marshwick.GooseEntity' is missing.");
            return;
        }
        entityComponent.ShowEntity(s_GooseLogicType, GooseGroupName, Constant.AssetPriority.GooseAsset, data);
    }

    public static void ShowEffect(this EntityComponent entityComponent, EffectData data)
        => entityComponent.ShowEntity(typeof(Effect), EffectGroupName, Constant.AssetPriority.EffectAsset, data);

    /// <summary>Shows the template of the data's "Entity" row with <paramref name="logicType"/>; the data rides along as user data.</summary>
    public static void ShowEntity(this EntityComponent entityComponent, Type logicType, string entityGroup, int priority, EntityData? data)
    {
        if (data == null)
        {
            Log.Warning("Data is invalid.");
            return;
        }

        var drEntity = FrameworkEntry.GetComponent<DataTableComponent>()?.GetDataTable<DREntity>()?.GetDataRow(data.TypeId);
        if (drEntity == null)
        {
            Log.Warning($"Can not load entity id '{data.TypeId}' from data table.");
            return;
        }

        entityComponent.ShowEntity(data.Id, logicType, AssetUtility.GetEntityAsset(drEntity.AssetName), entityGroup, priority, data);
    }
}
