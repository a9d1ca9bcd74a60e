using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>Draws the 3D view of a context into the current window.</summary>
internal sealed class SceneRenderer : IDisposable
{
    public void Draw(EngineContext ctx)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 240, 255));
    }

    public void Dispose() { }
}
