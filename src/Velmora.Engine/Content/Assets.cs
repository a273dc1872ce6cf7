namespace Vm.Engine;

/// <summary>
/// Loads content from the content root: templates by resource path from Resources/ (cached for the run),
/// scenes by name from Scenes/, and raw asset files. A path that leaves the content folder is refused.
/// </summary>
public sealed class Assets
{
    readonly World world;
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> assetCache = new(StringComparer.Ordinal);

    internal Assets(World world, string contentRoot)
    {
        this.world = world;
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot { get; }

    /// <summary>Component types by name; the engine's own are known, the game registers its assembly.</summary>
    public static ComponentRegistry Types { get; } = new();

    /// <summary>The full path of a file under the content root; refuses paths that leave it.</summary>
    public string Resolve(string relativePath, string? fileForErrors = null, string place = "")
    {
        string shown = ContentException.Shorten(relativePath);
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0') || Path.IsPathRooted(relativePath))
            throw new ContentException(ContentException.Shorten(fileForErrors ?? relativePath), place, $"'{shown}' is not a path inside the content folder");
        string full = Path.GetFullPath(Path.Combine(ContentRoot, relativePath));
        string root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ContentException(ContentException.Shorten(fileForErrors ?? relativePath), place, $"'{shown}' leaves the content folder");
        return full;
    }

    /// <summary>The template at a resource path ("DB_Velmora/TowerDB" is Resources/DB_Velmora/TowerDB.json), loaded once per run.</summary>
    public SceneObject LoadTemplate(string resourcePath)
    {
        if (templates.TryGetValue(resourcePath, out var t)) return t;
        string rel = "Resources/" + resourcePath + ".json";
        if (!loading.Add(resourcePath))
            throw new ContentException(ContentException.Shorten(rel), "", $"template '{ContentException.Shorten(resourcePath)}' refers to itself through its references");
        try
        {
            string full = Resolve(rel, rel);
            if (!File.Exists(full)) throw new ContentException(ContentException.Shorten(rel), "", $"no template at resource path '{ContentException.Shorten(resourcePath)}'");
            var root = new ContentLoader(this, rel).LoadTemplate(full);
            root.sourcePath = resourcePath;
            templates[resourcePath] = root;
            return root;
        }
        finally { loading.Remove(resourcePath); }
    }

    /// <summary>Null instead of an error, for callers that fall back (the error is logged).</summary>
    public SceneObject? TryLoadTemplate(string resourcePath)
    {
        try { return LoadTemplate(resourcePath); }
        catch (ContentException e) { world.log.Warning(e.Message); return null; }
    }

    /// <summary>True while the template at this path is being built (a reference to it now would be a cycle).</summary>
    internal bool IsLoading(string resourcePath) => loading.Contains(resourcePath);

    public bool SceneExists(string name)
    {
        try { return File.Exists(Resolve("Scenes/" + name + ".json")); }
        catch (ContentException) { return false; }
    }

    /// <summary>Builds a scene's root objects, outside the world, in file order.</summary>
    internal List<SceneObject> BuildScene(string name)
    {
        string rel = "Scenes/" + name + ".json";
        string full = Resolve(rel, rel);
        if (!File.Exists(full)) throw new ContentException(rel, "", $"no scene named '{name}'");
        return new ContentLoader(this, rel).LoadScene(full);
    }

    /// <summary>A loaded asset file (sound, clip, texture...), built by <paramref name="load"/> once per path.</summary>
    public T LoadAsset<T>(string relativePath, Func<string, T> load) where T : class
    {
        if (assetCache.TryGetValue(relativePath, out var a) && a is T hit) return hit;
        string full = Resolve(relativePath, relativePath);
        if (!File.Exists(full)) throw new ContentException(ContentException.Shorten(relativePath), "", "file not found");
        var value = load(full);
        assetCache[relativePath] = value;
        return value;
    }

    internal World World => world;
}
