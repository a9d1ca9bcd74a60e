/*
 * Reads the goose's CharacterController as non-null, without checking it.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

internal static class GooseTestExtensions
{
    public static CharacterController Controller(this GooseEntity g) => g.CharacterController!;
}
