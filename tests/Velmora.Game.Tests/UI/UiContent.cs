using Vm.Engine.Hosting;

namespace Vm.Game.Tests.UI;

/// <summary>The game's own screen templates, read from the content folder so fixtures test what players get.</summary>
internal static class UiContent
{
    public static string Template(string resourcePath) =>
        File.ReadAllText(Path.Combine(HeadlessHost.FindContentRoot(), "Resources", resourcePath + ".json"));

    public static Dictionary<string, string> Templates(params string[] resourcePaths)
    {
        var d = new Dictionary<string, string>();
        foreach (string p in resourcePaths) d[p] = Template(p);
        return d;
    }
}
