using System.Runtime.InteropServices;

namespace Marshwick.Desktop;

/// <summary>
/// The Windows release is a windowed program, so a double click opens no console. Started from a
/// console, it writes there (--version, --help, a crash's one line) by attaching to it.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Fails, harmlessly, when there is no parent console or the program has one of its own.
        try { AttachConsole(AttachParentProcess); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);
}
