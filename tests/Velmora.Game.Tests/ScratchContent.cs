namespace Vm.Game.Tests;

/// <summary>A throwaway content folder for a level fixture: files written by relative path, whole folders copied in.</summary>
internal sealed class ScratchContent : IDisposable
{
    public ScratchContent(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"velmora-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The three databases (no towers, no creeps, these resources) and an empty scene to unload into.</summary>
    public void WriteDatabases(string rscList)
    {
        Write("Resources/DB_Velmora/ResourceDB.json", $$"""{ "object": { "name": "ResourceDB", "components": [ { "type": "ResourceDB", "rscList": {{rscList}} } ] } }""");
        Write("Resources/DB_Velmora/TowerDB.json", """{ "object": { "name": "TowerDB", "components": [ { "type": "TowerDB", "towerList": [] } ] } }""");
        Write("Resources/DB_Velmora/CreepDB.json", """{ "object": { "name": "CreepDB", "components": [ { "type": "CreepDB", "creepList": [] } ] } }""");
        Write("Scenes/Empty.json", """{ "objects": [] }""");
    }

    /// <summary>Copies a folder of the shipped content (or any folder) to a place under the root.</summary>
    public void CopyFolder(string from, string relative) => Copy(from, Path.Combine(Root, relative));

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
