namespace Marshwick;

/// <summary>
/// Level flags shared by every scene and level of one run of the app. The game never clears
/// them: placements and unlocks made in one visit still count on the next.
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

    // Tests run many levels in one process; the game itself never calls this.
    internal static void ResetForTests()
    {
        isUnlockUp = isUnlockDown = isInTrigger = false;
        isSandwitch = isApple = isPumpkin = isCarrot = isJam = isradio = isbasket = false;
    }
}
