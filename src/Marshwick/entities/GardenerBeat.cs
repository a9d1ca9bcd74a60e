using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The part of the world the gardener looks after in one chapter: the patrol spots below this
/// object, and where he stands when the chapter starts. In a chapter with a beat he patrols only
/// its spots; in a chapter without one, only the spots that belong to no beat (the garden's), so
/// a new area does not draw him away from the chapters that play elsewhere.
/// </summary>
public sealed class GardenerBeat : Component
{
    /// <summary>The chapter (level number) this beat is for.</summary>
    public int Chapter;
    /// <summary>Where he stands at the start of that chapter; none: where the scene put him.</summary>
    public Transform? GardenerStart;

    /// <summary>The chapter of the level being played: level id − 200000, the tutorial counting as 1.</summary>
    public static int CurrentChapter()
    {
        var node = GameEntry.DataNode;
        int levelId = node == null ? 0 : node.GetData(Constant.GameData.CurrentLevel, 0);
        return Math.Max(1, levelId - Constant.IdInterval.Level);
    }

    /// <summary>
    /// The spots he patrols in <paramref name="chapter"/> out of every spot of the scene, and the
    /// beat they come from (null when the chapter has none). Never empty while there are spots.
    /// </summary>
    public static GameObject[] SpotsFor(GameObject[] all, int chapter, out GardenerBeat? beat)
    {
        beat = null;
        var own = new List<GameObject>(all.Length);
        var unclaimed = new List<GameObject>(all.Length);
        foreach (var spot in all)
        {
            var b = spot.GetComponentInParent<GardenerBeat>(includeInactive: true);
            if (b == null) unclaimed.Add(spot);
            else if (b.Chapter == chapter)
            {
                beat ??= b;
                own.Add(spot);
            }
        }
        if (own.Count > 0) return own.ToArray();
        return unclaimed.Count > 0 ? unclaimed.ToArray() : all;
    }
}
