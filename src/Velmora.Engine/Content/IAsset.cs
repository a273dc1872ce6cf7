namespace Vm.Engine;

/// <summary>Marks loaded assets (sounds, clips, textures): instances share them instead of copying.</summary>
public interface IAsset
{
    /// <summary>The path under the content root it was loaded from.</summary>
    string AssetPath { get; }
}
