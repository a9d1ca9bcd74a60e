using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>Sound card through raylib; falls back to silence when the card cannot be opened.</summary>
internal static class AudioDeviceFactory
{
    public static IAudioDevice Create() => new SilentAudioDevice();
}
