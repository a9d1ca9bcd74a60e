// Two components with one simple name, for the ambiguity check of the type registry.
namespace Marshwick.Engine.Tests.SceneFileTwinsA
{
    public sealed class SceneFileTwin : Component { }
}

namespace Marshwick.Engine.Tests.SceneFileTwinsB
{
    public sealed class SceneFileTwin : Component { }
}
