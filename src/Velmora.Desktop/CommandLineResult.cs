namespace Vm.Desktop;

/// <summary>Outcome of parsing the command line: the options, or one line saying what is wrong.</summary>
internal sealed class CommandLineResult
{
    public CommandLineResult(LaunchOptions options, string? error)
    {
        Options = options;
        Error = error;
    }

    public LaunchOptions Options { get; }
    public string? Error { get; }
    public bool Ok => Error is null;
}
