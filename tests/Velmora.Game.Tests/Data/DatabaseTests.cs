/*
 * Checks how the resource, tower and creep databases hand out their data. Resources come either as
 * one shared list or as separate clones, and two records match by kind whatever their amounts.
 * Tower and creep lists are read in a bare level, where they must be empty. The last test uses a
 * headless host on the game assembly and checks the content found there.
 */
using Vm.Game.Data;
using Vm.Game.Tests.Core;

namespace Vm.Game.Tests.Data;

public class DatabaseTests
{
    [Fact]
    public void Load_hands_out_the_shared_list_and_LoadClone_independent_copies()
    {
        using var level = new CoreLevel();
        Assert.Same(ResourceDB.Load(), ResourceDB.Load());

        List<Rsc> a = ResourceDB.LoadClone(), b = ResourceDB.LoadClone();
        Assert.Equal(2, a.Count);
        Assert.NotSame(a[0], b[0]);
        // Clones must differ from the shared list as well as from each other, or changing an
        // amount in one would show up for whoever calls Load.
        Assert.NotSame(a[0], ResourceDB.Load()[0]);
        Assert.True(a[0].IsMatch(b[0]));

        a[1].value = 77;
        Assert.NotEqual(77, b[1].value);
        Assert.NotEqual(77, ResourceDB.Load()[1].value);
    }

    [Fact]
    public void Resource_match_ignores_the_amount_but_not_the_kind()
    {
        var gold = new Rsc { ID = 3, name = "Gold", icon = "Icons/Gold", value = 10 };
        var clone = gold.Clone();
        Assert.Equal((3, "Gold", "Icons/Gold", 10), (clone.ID, clone.name, clone.icon, clone.value));
        // Only the amount differs at this point, so the match must still hold; changing the ID
        // afterwards is what breaks it.
        clone.value = 99;
        Assert.True(gold.IsMatch(clone));
        clone.ID = 4;
        Assert.False(gold.IsMatch(clone));
    }

    [Fact]
    public void Empty_databases_give_empty_lists_and_no_first_creep()
    {
        using var level = new CoreLevel();
        Assert.Empty(TowerDB.Load());
        Assert.Empty(CreepDB.Load());
        Assert.Null(CreepDB.GetFirstPrefab());
    }

    [Fact]
    public void The_shipped_databases_load()
    {
        var host = new Vm.Engine.Hosting.HeadlessHost(gameAssemblies: typeof(ResourceDB).Assembly);
        List<Rsc> resources = ResourceDB.Load();
        Assert.Equal(2, resources.Count);
        foreach (Rsc rsc in resources)
        {
            Assert.NotEqual("", rsc.name);
            Assert.True(File.Exists(Path.Combine(host.World.assets.ContentRoot, "Resources", rsc.icon + ".png")), rsc.icon);
        }
        Assert.NotNull(TowerDB.LoadDB());
        Assert.NotNull(CreepDB.LoadDB());
        // A load that merely logs a warning would pass the checks above, so the warning count is
        // checked too.
        Assert.Equal(0, host.Log.WarningCount);
    }
}
