using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// Marks an area of the level's world as the place where one chapter is played. The gardener patrols
/// only the watched spots of the chapter being played (and spots outside any area), and starts at the
/// area's <see cref="GardenerStart"/> when it has one, so each chapter's pranks happen under his nose.
/// Read once, while the level is built.
/// </summary>
public sealed class ChapterArea : Component
{
    /// <summary>The chapter (level number) played here.</summary>
    public int Level = 1;

    /// <summary>Where the gardener stands when this area's chapter begins; none keeps him where the scene puts him.</summary>
    public Transform? GardenerStart;

    /// <summary>
    /// The chapter's grab points and task triggers: switched off before they wake in any other
    /// chapter, so its tasks are done only in it, and its hint sparkles draw nothing from the
    /// game's random numbers there (the gardener's choices in the other chapters stay as they were).
    /// </summary>
    public GameObject[] PlayOnly = [];

    protected override void Awake()
    {
        if (Level == ChapterProgress.CurrentLevel) return;
        foreach (var go in PlayOnly) go?.SetActive(false);
    }

    /// <summary>
    /// The patrol spots of the chapter being played: those of its area and those outside any area.
    /// A chapter without an area of its own keeps every spot.
    /// </summary>
    public static GameObject[] SpotsInPlay(GameObject[] spots)
    {
        int chapter = ChapterProgress.CurrentLevel;
        if (InPlay(chapter) == null) return spots;
        return Array.FindAll(spots, s => s.GetComponentInParent<ChapterArea>(includeInactive: true) is not { } area || area.Level == chapter);
    }

    /// <summary>The gardener's start in the area of the chapter being played, if it sets one.</summary>
    public static Transform? GardenerStartInPlay() => InPlay(ChapterProgress.CurrentLevel)?.GardenerStart;

    private static ChapterArea? InPlay(int chapter)
    {
        foreach (var area in GameObject.FindObjectsOfType<ChapterArea>())
            if (area.Level == chapter) return area;
        return null;
    }
}
