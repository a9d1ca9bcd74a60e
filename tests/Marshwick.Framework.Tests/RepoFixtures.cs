namespace Marshwick.TestKit;

internal static partial class Repo
{
    /// <summary>Asset name of a file in this project's Fixtures folder, relative to the repository root.</summary>
    public static string Fixture(string name) => "tests/Marshwick.Framework.Tests/Fixtures/" + name;
}
