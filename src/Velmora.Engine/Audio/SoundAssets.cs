using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>Content loading of sounds: a <see cref="SoundClip"/> field is authored as the path of a WAV file under the content root.</summary>
public static class SoundAssets
{
    // Registered when the engine loads, so no content can be read before its loaders exist.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => AssetTypes.Register<SoundClip>(Load);
#pragma warning restore CA2255

    public static SoundClip Load(Assets assets, string path) =>
        assets.LoadAsset(path, full =>
        {
            var clip = SoundClip.FromWav(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(path));
            clip.AssetPath = path;
            return clip;
        });
}
