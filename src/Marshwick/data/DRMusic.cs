namespace Marshwick;

/// <summary>A piece of background music.</summary>
public sealed class DRMusic : AssetDataRow { }
