using Marshwick.Engine;

namespace Marshwick;

/// <summary>Marks where a character's hand is; the gardener looks for it among his children.</summary>
public sealed class HandPoint : Component
{
}
