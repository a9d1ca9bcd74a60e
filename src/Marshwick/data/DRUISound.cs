namespace Marshwick;

/// <summary>An interface sound: asset, priority and volume inside the "UISound" group.</summary>
public sealed class DRUISound : AssetDataRow
{
    public int Priority { get; set; }
    public float Volume { get; set; }

    protected override void MoreColumns(DataRowColumns columns)
    {
        Priority = columns.Int(Priority);
        Volume = columns.Float(Volume);
    }
}
