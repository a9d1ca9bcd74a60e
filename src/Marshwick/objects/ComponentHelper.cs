using Marshwick.Engine;

namespace Marshwick;

public static class ComponentHelper
{
    /// <summary>The object's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetComponent<T>(GameObject gameObject) where T : Component, new()
        => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
}
