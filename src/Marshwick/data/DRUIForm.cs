namespace Marshwick;

/// <summary>A form, by its <see cref="UIFormId"/>: template, UI group and opening flags.</summary>
public sealed class DRUIForm : AssetDataRow
{
    public string UIGroupName { get; set; } = "";
    public bool AllowMultiInstance { get; set; }
    public bool PauseCoveredUIForm { get; set; }

    protected override void MoreColumns(DataRowColumns columns)
    {
        UIGroupName = columns.String(UIGroupName);
        AllowMultiInstance = columns.Bool(AllowMultiInstance);
        PauseCoveredUIForm = columns.Bool(PauseCoveredUIForm);
    }
}
