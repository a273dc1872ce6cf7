namespace Vm.Desktop;

/// <summary>Finds the game's content folder: under the working directory first, then above the program's own folder.</summary>
internal static class ContentFolder
{
    public static string? Find()
    {
        string? here = Check(Directory.GetCurrentDirectory());
        if (here is not null) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string? found = Check(dir.FullName);
            if (found is not null) return found;
        }
        return null;
    }

    private static string? Check(string dir)
    {
        string c = Path.Combine(dir, "content");
        return Directory.Exists(Path.Combine(c, "Scenes")) || Directory.Exists(Path.Combine(c, "Resources")) ? c : null;
    }
}
