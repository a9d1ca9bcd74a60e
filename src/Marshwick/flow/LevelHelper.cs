namespace Marshwick;

/// <summary>
/// Level flags shared by every scene and level of one run of the app. The unlocks last the whole
/// run; the picnic flags belong to one visit of a level, since the things go back where they lay
/// when the level is entered again.
/// </summary>
public static class LevelHelper
{
    public static bool isUnlockUp;
    public static bool isUnlockDown;
    public static bool isInTrigger;
    public static bool isSandwitch;
    public static bool isApple;
    public static bool isPumpkin;
    public static bool isCarrot;
    public static bool isJam;
    public static bool isradio;
    public static bool isbasket;

    /// <summary>True when every condition holds (true for none); all are visited.</summary>
    public static bool Win(params bool[] conditions)
    {
        bool result = true;
        foreach (bool condition in conditions) result &= condition;
        return result;
    }

    public static void WinPerformance(bool result, Action handler)
    {
        if (result) handler?.Invoke();
    }

    /// <summary>All seven picnic things are on the blanket.</summary>
    public static bool IsPicnic() => Win(isSandwitch, isApple, isPumpkin, isCarrot, isJam, isradio, isbasket);

    /// <summary>A new visit of a level: nothing is on the blanket yet.</summary>
    public static void ResetPicnic()
    {
        isSandwitch = isApple = isPumpkin = isCarrot = isJam = isradio = isbasket = false;
    }

    // Tests run many levels in one process; the game itself never calls this.
    internal static void ResetForTests()
    {
        isUnlockUp = isUnlockDown = isInTrigger = false;
        ResetPicnic();
    }
}
