using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>Content loading of clips and graphs: a field of these types is authored as a path under the content root.</summary>
public static class AnimationAssets
{
    // Registered when the engine loads, so no content can be read before its loaders exist.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register()
    {
        AssetTypes.Register<AnimationClip>(LoadClip);
        AssetTypes.Register<AnimatorController>(LoadGraph);
        AssetTypes.Register<RuntimeAnimatorController>(LoadGraph);
    }
#pragma warning restore CA2255

    /// <summary>A clip file ("Animations/Creep/Walk.json"); its name is the file name without extension.</summary>
    public static AnimationClip LoadClip(Assets assets, string path) =>
        assets.LoadAsset(path, full =>
        {
            AnimationClip clip;
            // The parser names the place; the error also needs the clip's own file, since a graph or template may be what loads it.
            try { clip = AnimationClip.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(path)); }
            catch (FormatException e) { throw new ContentException(path, "", e.Message, e); }
            clip.AssetPath = path;
            return clip;
        });

    /// <summary>A state-graph file; its "clipPath" entries load through <see cref="LoadClip"/>.</summary>
    public static AnimatorController LoadGraph(Assets assets, string path) =>
        assets.LoadAsset(path, full =>
        {
            AnimatorController g;
            try { g = AnimatorController.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(path), p => LoadClip(assets, p)); }
            catch (FormatException e) { throw new ContentException(path, "", e.Message, e); }
            g.AssetPath = path;
            return g;
        });
}
