namespace Vm.Engine;

/// <summary>Content that cannot be loaded: names the file, the place in it and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string message, Exception? inner = null)
        : base(place.Length > 0 ? $"{file}: {place}: {message}" : $"{file}: {message}", inner)
    {
        File = file;
        Place = place;
    }

    public string File { get; }
    public string Place { get; }

    /// <summary>Longest authored text quoted whole in a message; longer values (a runaway string) are cut.</summary>
    public const int MaxQuoted = 120;

    /// <summary>An authored value as a message quotes it: whole when short, else its start and its length.</summary>
    public static string Shorten(string text) =>
        text.Length <= MaxQuoted ? text : $"{text[..MaxQuoted]}... ({text.Length} characters)";
}
