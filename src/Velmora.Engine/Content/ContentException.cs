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
}
