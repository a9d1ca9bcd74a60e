using System.Globalization;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// A wearable decoration or piece of clothing on a goose model, named "decoration0N" or
/// "clothing0N" (a trailing "_1" is allowed): shown only while it is the chosen item of its kind.
/// </summary>
public sealed class ClothPoint : Component
{
    public MallType MallType { get; private set; } = MallType.None;
    public int MallTypeId { get; private set; }

    /// <summary>Whether an object's name makes it a worn item.</summary>
    public static bool IsClothPointName(string name)
        => name.Contains("decoration0", StringComparison.Ordinal) || name.Contains("clothing0", StringComparison.Ordinal);

    /// <summary>
    /// The models name their worn items by the mall's rule but carry no game components, so the
    /// points are bound by name below <paramref name="root"/>, once per instance.
    /// </summary>
    public static void AddMissing(Transform root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var go = child.GameObject;
            if (IsClothPointName(go.Name) && go.GetComponent<ClothPoint>() == null) go.AddComponent<ClothPoint>();
            AddMissing(child);
        }
    }

    /// <summary>Reads the kind and the mall item id from the object's name.</summary>
    public void Init()
    {
        string name = Name;
        if (name.Contains("decoration0", StringComparison.Ordinal)) MallType = MallType.Decoration;
        else if (name.Contains("clothing0", StringComparison.Ordinal)) MallType = MallType.Cloth;
        else MallType = MallType.None;

        string rest = name.Replace("decoration0", "", StringComparison.Ordinal)
            .Replace("_1", "", StringComparison.Ordinal)
            .Replace("clothing0", "", StringComparison.Ordinal);
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            // Such a point can never match a choice, so it stays hidden.
            Log.Warning($"Cloth point '{name}' has no item number in its name.");
            MallTypeId = -1;
            return;
        }

        MallTypeId = MallType switch
        {
            MallType.Decoration => 1200 + n - 1,
            MallType.Cloth => 1300 + n - 1,
            _ => n - 1,
        };
    }

    /// <summary>Shown exactly when the item in use of its kind is this one.</summary>
    public void CheckState()
    {
        GameObject.SetActive(WornId(MallType) == MallTypeId);
    }

    /// <summary>
    /// The item in use of a kind: the stored choice, or while nothing is chosen the kind's first
    /// item, which every player owns and the mall shows as in use.
    /// </summary>
    public static int WornId(MallType type)
    {
        int id = UsingId(type);
        return id != 0 ? id : FirstItemId(type);
    }

    /// <summary>The id of a kind's first item (0 for a kind with no items).</summary>
    public static int FirstItemId(MallType type) => type switch
    {
        MallType.Player => 1100,
        MallType.Decoration => 1200,
        MallType.Cloth => 1300,
        _ => 0,
    };

    /// <summary>The stored in-use item of a kind; 0 (nothing chosen) also where no settings run, as in a scene viewer.</summary>
    public static int UsingId(MallType type) => GameEntry.Setting?.GetInt(UsingKey(type), 0) ?? 0;

    /// <summary>The setting that stores the in-use item of a kind.</summary>
    public static string UsingKey(MallType type) => Constant.SettingKey.Mall_Using + type;
}
