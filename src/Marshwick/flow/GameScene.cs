using Marshwick.Engine;

namespace Marshwick;

/// <summary>Marks a scene's root as a game scene; scenes may carry it, it does nothing.</summary>
public sealed class GameScene : Component
{
}
