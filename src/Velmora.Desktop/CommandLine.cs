/*
 * Turns the argument list into a LaunchOptions, or into one error text, and builds the help from
 * the same table. Parse splits each argument into name and value, looks the name up with Find and
 * lets the row's Apply check and store the value. Only after the last argument does it check which
 * options may go together, so their order on the command line does not matter. The first error
 * ends the parse.
 */
using System.Globalization;
using System.Text;

namespace Vm.Desktop;

/// <summary>
/// The program's one option parser. Every option is a row of <see cref="Options"/>:
/// adding one means adding a row here and a property to <see cref="LaunchOptions"/>.
/// Accepts "--name value" and "--name=value"; an option given twice is an error.
/// </summary>
internal static class CommandLine
{
    public const string ProgramName = "velmora";

    /// <summary>
    /// Each row's delegate stores the value and returns null, or returns the error text. Int and
    /// Float call their setter only for an accepted value, whereas the text rows store first and
    /// then refuse an empty one. The --speed row needs a second test because Float lets its minimum
    /// of 0 through: "0" is stored, then refused. HelpText prints the rows in this order.
    /// </summary>
    public static readonly CommandOption[] Options =
    [
        new("--scene", "NAME", "open the scene NAME from content/Scenes/ instead of the default one",
            (o, v) => { o.Scene = v; return v.Length == 0 ? "--scene needs a scene name" : null; }),
        new("--frames", "N", "draw N frames, then exit",
            (o, v) => Int("--frames", v, 1, n => o.Frames = n)),
        new("--screenshot", "FILE", "with --frames: save the last frame as a PNG image to FILE",
            (o, v) => { o.Screenshot = v; return v.Length == 0 ? "--screenshot needs a file name" : null; }),
        new("--headless", null, "play a level without a window and print a one-line JSON summary (needs --level)",
            (o, _) => { o.Headless = true; return null; }),
        new("--level", "NAME", "with --headless: the level (scene) to play",
            (o, v) => { o.Level = v; return v.Length == 0 ? "--level needs a level name" : null; }),
        new("--seed", "N", "with --headless: seed of the random source (default 0)",
            (o, v) => Int("--seed", v, 0, n => o.Seed = n)),
        new("--plan", "FILE", "with --headless: a JSON plan of timed player actions",
            (o, v) => { o.Plan = v; return v.Length == 0 ? "--plan needs a file name" : null; }),
        new("--max-seconds", "S", "with --headless: stop after S simulated seconds (default 3600)",
            (o, v) => Float("--max-seconds", v, 0, f => o.MaxSeconds = f)),
        new("--speed", "X", "with --headless: time scale to play at, above 0 (default 1)",
            (o, v) => Float("--speed", v, 0, f => o.Speed = f) ?? (o.Speed > 0 ? null : $"--speed expects a number above 0, got '{v}'")),
        new("--soak", "N", "play N seeded games with a random player on every level (or --level), checking the game's rules each frame; prints a line per game and a table",
            (o, v) => Int("--soak", v, 1, n => o.Soak = n)),
        new("--save-plans", "DIR", "with --soak: write each game's generated plan to DIR/<level>-<seed>.json",
            (o, v) => { o.SavePlans = v; return v.Length == 0 ? "--save-plans needs a folder name" : null; }),
        new("--help", null, "list the options and exit",
            (o, _) => { o.Help = true; return null; }),
    ];

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--plan=a=b.json" gives the value "a=b.json". An '='
            // at index 2 means the name is empty, so "--=x" stays whole and ends up as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (name is "-h" or "-?") name = "--help";
            CommandOption? option = Find(name);
            if (option is null)
            {
                return Fail(options, arg.StartsWith('-')
                    ? $"unknown option '{name}'"
                    : $"unexpected argument '{arg}'");
            }
            // The row's name is recorded rather than the typed one, so "-h" followed by "--help"
            // counts as a repeat.
            if (!seen.Add(option.Name)) return Fail(options, $"{option.Name} is given more than once");

            string value = "";
            if (option.TakesValue)
            {
                // A following argument that starts with "--" is taken as the next option, not as a
                // value; such a value has to be written with '='. A single dash passes, so "--seed
                // -5" reaches Int and gets its message about the minimum. The ++i keeps the
                // consumed value from being read again as an option.
                if (inlineValue is not null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail(options, $"{option.Name} needs a value ({option.ValueName})");
            }
            else if (inlineValue is not null)
            {
                return Fail(options, $"{option.Name} takes no value");
            }

            string? error = option.Apply(options, value);
            if (error is not null) return Fail(options, error);
        }

        // Help skips the checks on combinations, so "--help --headless" succeeds without a level.
        // Errors found in the loop above still win over it.
        if (options.Help) return new CommandLineResult(options, null);
        // Null means not given, so an explicit "--seed 0" counts as used.
        bool headlessOnly = options.Level is not null || options.Plan is not null || options.Seed is not null
            || options.MaxSeconds is not null || options.Speed is not null;
        if (options.Soak is not null)
        {
            if (options.Headless) return Fail(options, "--soak and --headless are separate modes");
            if (options.Plan is not null) return Fail(options, "--soak makes its own plans; --plan goes with --headless");
        }
        else if (options.SavePlans is not null) return Fail(options, "--save-plans goes with --soak");
        // Soak mode is let through because it accepts these options too, apart from --plan, which
        // was refused above.
        if (!options.Headless && options.Soak is null && headlessOnly)
            return Fail(options, "--level, --seed, --plan, --max-seconds and --speed go with --headless");
        if (options.Headless && options.Level is null) return Fail(options, "--headless needs --level NAME");
        if (options.Screenshot is not null && options.Frames is null)
            return Fail(options, "--screenshot needs --frames N (the frame to save)");
        return new CommandLineResult(options, null);
    }

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(ProgramName).AppendLine(" [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        // The first pass finds the longest usage text so that the help column lines up.
        // "--screenshot FILE" has 17 characters, so usages are padded to 19 after the two leading
        // spaces.
        int width = 0;
        foreach (CommandOption o in Options) width = Math.Max(width, Usage(o).Length);
        foreach (CommandOption o in Options)
            sb.Append("  ").Append(Usage(o).PadRight(width + 2)).AppendLine(o.Help);
        return sb.ToString();
    }

    private static string Usage(CommandOption o) => o.TakesValue ? $"{o.Name} {o.ValueName}" : o.Name;

    /// <summary>
    /// The comparison is exact and case-sensitive: "--Seed" finds nothing, and Parse reports it as
    /// unknown.
    /// </summary>
    private static CommandOption? Find(string name)
    {
        foreach (CommandOption o in Options)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// The options go back as far as they were filled; a caller has to look at Ok or Error before
    /// using them.
    /// </summary>
    private static CommandLineResult Fail(LaunchOptions options, string error) => new(options, error);

    /// <summary>Parses a whole number of at least min, invariant of the machine's culture.</summary>
    internal static string? Int(string name, string value, int min, Action<int> set)
    {
        // Text that is no number, a value too large for an int and one below min all give the same
        // message, and set is not called.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            return $"{name} expects a whole number of at least {min}, got '{value}'";
        set(n);
        return null;
    }

    /// <summary>Parses a finite number of at least min ("0.5", never "0,5").</summary>
    internal static string? Float(string name, string value, float min, Action<float> set)
    {
        // The finite test is needed besides the minimum: "NaN" parses and is not less than min,
        // and "Infinity" is above any min. Exponents are accepted, so "1e3" is 1000.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            || !float.IsFinite(f) || f < min)
            return $"{name} expects a number of at least {min.ToString(CultureInfo.InvariantCulture)}, got '{value}'";
        set(f);
        return null;
    }
}
