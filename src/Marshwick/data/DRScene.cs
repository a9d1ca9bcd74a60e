namespace Marshwick;

/// <summary>A scene: its asset and the music started once it has loaded (0 = none).</summary>
public sealed class DRScene : AssetDataRow
{
    public int BackgroundMusicId { get; set; }

    protected override void MoreColumns(DataRowColumns columns)
    {
        BackgroundMusicId = columns.Int(BackgroundMusicId);
    }
}
