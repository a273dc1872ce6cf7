namespace Vm.Desktop;

/// <summary>
/// One row of the option table: its name, the placeholder of its value (null for a flag),
/// its help line and how it lands in <see cref="LaunchOptions"/>. Apply returns an error text or null.
/// </summary>
internal sealed class CommandOption
{
    public CommandOption(string name, string? valueName, string help, Func<LaunchOptions, string, string?> apply)
    {
        Name = name;
        ValueName = valueName;
        Help = help;
        Apply = apply;
    }

    public string Name { get; }
    public string? ValueName { get; }
    public string Help { get; }
    public Func<LaunchOptions, string, string?> Apply { get; }

    public bool TakesValue => ValueName is not null;
}
