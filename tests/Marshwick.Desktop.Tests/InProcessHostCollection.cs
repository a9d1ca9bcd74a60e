namespace Marshwick.Desktop.Tests;

/// <summary>
/// A host run in this process is the process's global engine, so a line logged on a thread with no
/// engine of its own lands in its log: tests that log so, and the tests that compare that log,
/// never run side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessHostCollection
{
    public const string Name = "In-process host";
}
