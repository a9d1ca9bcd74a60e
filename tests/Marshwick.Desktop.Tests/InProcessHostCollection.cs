namespace Marshwick.Desktop.Tests;

/// <summary>
/// A host run in this process is the process's global engine, so a line logged on a thread with no
/// engine of its own (by any test: a sound card that cannot open, a log-tail check) lands in its
/// log. The tests that compare that log run alone, after every other test of the project.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessHostCollection
{
    public const string Name = "In-process host";
}
