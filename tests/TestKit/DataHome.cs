using System.Runtime.CompilerServices;

namespace Marshwick.TestKit;

/// <summary>
/// Points the user's data folder of the test process, and of every game it starts, at a
/// temporary folder before any test runs: an engine made without a data folder, or a game
/// started without <c>--data-dir</c>, never writes into a player's settings or log.
/// </summary>
internal static class DataHome
{
    /// <summary>The variable the user's local data folder is read from on Linux.</summary>
    public const string Variable = "XDG_DATA_HOME";

    /// <summary>The folder standing in for the user's data folders in this test process.</summary>
    public static string Path { get; private set; } = "";

#pragma warning disable CA2255 // a test assembly's own start-up, before the first test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Redirect()
    {
        Path = TempDir.ForRun();
        Environment.SetEnvironmentVariable(Variable, Path);
    }
}
