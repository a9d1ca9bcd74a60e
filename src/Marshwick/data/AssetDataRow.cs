namespace Marshwick;

/// <summary>A row that starts with an id and an asset name (text column 1 id, column 3 asset); more columns may follow.</summary>
public abstract class AssetDataRow : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public string AssetName { get; set; } = "";

    protected sealed override void Columns(DataRowColumns columns)
    {
        m_Id = columns.Id(m_Id);
        AssetName = columns.String(AssetName);
        MoreColumns(columns);
    }

    /// <summary>The columns after the asset name, in order.</summary>
    protected virtual void MoreColumns(DataRowColumns columns) { }
}
