/*
 * Starts the desktop game: sets the engine's switches from the environment, parses the arguments,
 * then either prints an error, usage or version text and exits, or runs a GameHost whose result
 * becomes the exit code.
 */
namespace Marshwick.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        // Before anything touches the engine: its frame probe and start-up trace read their switches once.
        if (Environment.GetEnvironmentVariable("MARSHWICK_PROBE") == "1") AppContext.SetSwitch(Engine.FrameProbe.SwitchName, true);
        if (Environment.GetEnvironmentVariable("MARSHWICK_STARTUP_TRACE") == "1") AppContext.SetSwitch(Engine.StartupTrace.SwitchName, true);
        Engine.StartupTrace.Mark("main");
        WindowsConsole.AttachToParent();
        var error = CommandLine.TryParse(args, out var cl);
        // Reads cl before error is checked, so TryParse must leave cl non-null even when parsing
        // fails.
        WarmUp.Start(listTypes: cl.Headless);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return GameHost.ExitUsage;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return GameHost.ExitOk;
        }
        if (cl.ShowVersion)
        {
            Console.WriteLine(CommandLine.VersionLine);
            return GameHost.ExitOk;
        }
        try
        {
            // The host is disposed before the catch body runs, and an exception from its
            // constructor, Run or Dispose ends as ExitError.
            using var host = new GameHost(cl);
            return host.Run();
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Marshwick stopped with an error: {ex}");
            return GameHost.ExitError;
        }
    }
}
