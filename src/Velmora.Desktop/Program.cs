namespace Vm.Desktop;

/// <summary>Entry point: parse the options, make sure a window can open, run the game.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {parsed.Error} (see --help)");
            return ExitCodes.Usage;
        }
        LaunchOptions options = parsed.Options;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.HelpText());
            return ExitCodes.Ok;
        }

        try
        {
            // Headless play needs no display, so it goes before the display check.
            if (options.Headless) return Headless.HeadlessCommand.Run(options, Console.Out, Console.Error);
            if (options.Soak is not null) return Headless.SoakCommand.Run(options, Console.Out, Console.Error);

            string? noDisplay = DisplayProbe.Problem();
            if (noDisplay is not null)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: {noDisplay}");
                return ExitCodes.NoDisplay;
            }
            string? content = ContentFolder.Find();
            if (content is null)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: no content folder found (run from the repository, or next to a 'content' folder)");
                return ExitCodes.Failure;
            }
            return new DesktopWindow(options, content).Run();
        }
        catch (Exception e)
        {
            // Last line of defence: one readable line; the trace only when asked for.
            Console.Error.WriteLine($"{CommandLine.ProgramName}: fatal: {e.GetType().Name}: {e.Message}");
            if (Environment.GetEnvironmentVariable("VELMORA_TRACE") == "1") Console.Error.WriteLine(e);
            return ExitCodes.Failure;
        }
    }
}
