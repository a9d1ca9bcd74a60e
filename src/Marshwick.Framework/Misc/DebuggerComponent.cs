namespace Marshwick.Framework;

/// <summary>The in-game debug window switch. The desktop build has no debug window; the flag is kept for the game.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    private bool m_ActiveWindow;

    public bool ActiveWindow { get => m_ActiveWindow; set => m_ActiveWindow = value; }
}
