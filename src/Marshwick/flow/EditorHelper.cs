using Marshwick.Engine;

namespace Marshwick;

/// <summary>A scene-authoring marker: whether the object was tidied for the build. Nothing reads it while playing.</summary>
public sealed class EditorHelper : Component
{
    public bool isClean;
}
