namespace Marshwick;

/// <summary>A game or goose-action sound. <c>MaxDistance</c> is carried but not used when playing.</summary>
public sealed class DRSound : AssetDataRow
{
    public int Priority { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; }
    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; }

    protected override void MoreColumns(DataRowColumns columns)
    {
        Priority = columns.Int(Priority);
        Loop = columns.Bool(Loop);
        Volume = columns.Float(Volume);
        SpatialBlend = columns.Float(SpatialBlend);
        MaxDistance = columns.Float(MaxDistance);
    }
}
