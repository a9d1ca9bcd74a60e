namespace Marshwick.TestKit;

/// <summary>What the log says, in order, on the way from start-up to the menu.</summary>
internal static class BootLog
{
    public const string MenuScene = "Assets/GameMain/Scenes/Menu.scene";
    public const string MainScene = "Assets/GameMain/Scenes/Main.scene";

    /// <summary>The boot of a device in a language the game does not have (it falls back to English).</summary>
    public static readonly string[] ToMenu =
    [
        "<color=green>Enter ProcedureLaunch</color>",
        "使用其他语言",
        "Init language settings complete, current language is 'English'.",
        "Init current variant complete.",
        "Init quality settings complete.",
        "Init sound settings complete.",
        "<color=green>Leave ProcedureLaunch</color>",
        "<color=green>Enter ProcedureSplash</color>",
        "<color=green>Enter ProcedureCheckVersion</color>",
        "Init resources complete.",
        "<color=green>Enter ProcedurePreload</color>",
        "Start Load DataTable --->Scene",
        "Start Load DataTable  End--->Scene",
        "Start Load Task DataTable --->TaskEn",
        "Start Load DataTable  End--->TaskEn",
        "Load config 'DefaultConfig' OK.",
        "Load data table 'Scene' OK.",
        "Load data table 'Music' OK.",
        "Load data table 'UIForm' OK.",
        "Load data table 'UISound' OK.",
        "Load data table 'Sound' OK.",
        "Load data table 'Entity' OK.",
        "Load data table 'TaskEn' OK.",
        "Load dictionary 'Default' OK.",
        "Load font 'MainFont' OK.",
        "<color=green>Enter ProcedureChangeScene</color>",
        "Open ChangeSceneForm",
        $"Load scene '{MenuScene}' OK.",
        "<color=green>Leave ProcedureChangeScene</color>",
        "<color=green>Enter ProcedureMenu</color>",
    ];

    /// <summary>
    /// Fails unless each expected message is logged after the one before it. Log lines either are
    /// the messages themselves or end with them (a log file's lines carry a time and level first).
    /// </summary>
    public static void AssertInOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            int i = -1;
            for (int j = at; j < lines.Count; j++)
                if (lines[j].EndsWith(e, StringComparison.Ordinal)) { i = j; break; }
            Assert.True(i >= 0, $"'{e}' missing after line {at}:\n{string.Join("\n", lines.Skip(Math.Max(0, at - 3)).Take(40))}");
            at = i + 1;
        }
    }
}
