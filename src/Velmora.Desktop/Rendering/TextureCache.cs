using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Textures by content path, loaded on first use and kept for the run. A path that does not
/// resolve is reported once in the log and then drawn untextured.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    /// <summary>The GL texture id for a content path, or 0 when there is none.</summary>
    public uint Get(World world, string? path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        if (_textures.TryGetValue(path, out Texture2D tex)) return tex.Id;
        tex = Load(world, path);
        _textures[path] = tex;
        return tex.Id;
    }

    /// <summary>The id without loading: true for no path (id 0) and for a path already tried.</summary>
    public bool TryGetLoaded(string? path, out uint id)
    {
        id = 0;
        if (string.IsNullOrEmpty(path)) return true;
        if (!_textures.TryGetValue(path, out Texture2D tex)) return false;
        id = tex.Id;
        return true;
    }

    private static Texture2D Load(World world, string path)
    {
        foreach (string candidate in Candidates(path))
        {
            string full;
            try { full = world.assets.Resolve(candidate); }
            catch (ContentException) { continue; }
            if (!File.Exists(full)) continue;
            Texture2D tex = Raylib.LoadTexture(full);
            if (tex.Id == 0) break;
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
        world.log.Warning($"texture '{path}' not found in the content folder; drawing without it");
        return default;
    }

    private static IEnumerable<string> Candidates(string path)
    {
        yield return path;
        yield return path + ".png";
        yield return "Resources/" + path;
        yield return "Resources/" + path + ".png";
    }

    public void Dispose()
    {
        foreach (Texture2D t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
