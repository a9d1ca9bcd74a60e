namespace Marshwick;

/// <summary>An entity type: the template its entities are made from.</summary>
public sealed class DREntity : AssetDataRow { }
