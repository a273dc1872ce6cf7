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
            var clip = AnimationClip.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(path));
            clip.AssetPath = path;
            return clip;
        });

    /// <summary>A state-graph file; its "clipPath" entries load through <see cref="LoadClip"/>.</summary>
    public static AnimatorController LoadGraph(Assets assets, string path) =>
        assets.LoadAsset(path, full =>
        {
            var g = AnimatorController.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(path), p => LoadClip(assets, p));
            g.AssetPath = path;
            return g;
        });
}
