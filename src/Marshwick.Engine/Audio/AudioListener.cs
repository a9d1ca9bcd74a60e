using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// The ears of the scene, usually on the camera. Positional sources are attenuated and panned
/// from the first enabled listener; without one the main camera listens.
/// </summary>
public sealed class AudioListener : Component
{
    internal override void EngineEnable() => AudioSystem.Of(Context).Listeners.Add(this);
    internal override void EngineDisable() => AudioSystem.Of(Context).Listeners.Remove(this);

    /// <summary>Direction of the right ear in world space (forward × up, as the camera sees it).</summary>
    public Vector3 Right => Vector3.Cross(Transform.Forward, Transform.Up);
}
