using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Loading tables by name, and the text forms of the column types.</summary>
public static class DataTableExtension
{
    public const string DataRowClassPrefixName = "Marshwick.DR";
    public static readonly char[] DataSplitSeparators = ['\t'];
    public static readonly char[] DataTrimSeparators = ['"'];

    private static readonly char[] s_ComponentSeparators = [','];

    /// <summary>
    /// Starts loading "Assets/GameMain/DataTables/{name}.txt|bytes". The row class comes from the
    /// part of the name before any "_" (both task languages use <see cref="DRTask"/>); the part
    /// after it, if any, names the table within its row class. Success and failure arrive as the
    /// data-table load events; an invalid name is a warning and loads nothing.
    /// </summary>
    public static void LoadDataTable(this DataTableComponent dataTableComponent, string dataTableName, bool fromBytes, object? userData)
    {
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        string[] splitNames = dataTableName.Split('_');
        if (splitNames.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        string rowName = splitNames[0] is Constant.DataTableName.TaskChinese or Constant.DataTableName.TaskEnglish
            ? Constant.DataTableName.Task
            : splitNames[0];
        string dataRowClassName = DataRowClassPrefixName + rowName;
        Type? dataRowType = typeof(DataTableExtension).Assembly.GetType(dataRowClassName);
        if (dataRowType == null)
        {
            Log.Warning($"Can not get data row type with class name '{dataRowClassName}'.");
            return;
        }

        string? name = splitNames.Length > 1 ? splitNames[1] : null;
        dataTableComponent.LoadDataTable(dataRowType, dataTableName, name,
            AssetUtility.GetDataTableAsset(dataTableName, fromBytes), Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>The columns of one text row, split at tabs, each stripped of surrounding double quotes.</summary>
    public static string[] SplitDataRow(string dataRowString)
    {
        string[] columns = dataRowString.Split(DataSplitSeparators, StringSplitOptions.None);
        for (int i = 0; i < columns.Length; i++) columns[i] = columns[i].Trim(DataTrimSeparators);
        return columns;
    }

    public static bool ParseBool(string value) => bool.Parse(value);
    public static int ParseInt(string value) => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static float ParseFloat(string value) => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static Vector2 ParseVector2(string value)
    {
        string[] s = Components(value);
        return new Vector2(F(s[0]), F(s[1]));
    }

    public static Vector3 ParseVector3(string value)
    {
        string[] s = Components(value);
        return new Vector3(F(s[0]), F(s[1]), F(s[2]));
    }

    public static Vector4 ParseVector4(string value)
    {
        string[] s = Components(value);
        return new Vector4(F(s[0]), F(s[1]), F(s[2]), F(s[3]));
    }

    public static Quaternion ParseQuaternion(string value)
    {
        string[] s = Components(value);
        return new Quaternion(F(s[0]), F(s[1]), F(s[2]), F(s[3]));
    }

    public static Color ParseColor(string value)
    {
        string[] s = Components(value);
        return new Color(F(s[0]), F(s[1]), F(s[2]), F(s[3]));
    }

    public static Color32 ParseColor32(string value)
    {
        string[] s = Components(value);
        return new Color32(B(s[0]), B(s[1]), B(s[2]), B(s[3]));
    }

    public static RectangleF ParseRect(string value)
    {
        string[] s = Components(value);
        return new RectangleF(F(s[0]), F(s[1]), F(s[2]), F(s[3]));
    }

    private static string[] Components(string value) => value.Split(s_ComponentSeparators, StringSplitOptions.None);
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    private static byte B(string s) => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
