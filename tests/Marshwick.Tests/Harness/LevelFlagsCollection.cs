using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The level flags are process-wide: tests that touch them never run side by side.</summary>
[CollectionDefinition(Name)]
public sealed class LevelFlagsCollection
{
    public const string Name = "Level flags";
}
