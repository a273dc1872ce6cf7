/*
 * Tests how ResourceManager compares, spends, gains, loads and generates stocks. Each test opens a
 * CoreLevel configured by a JSON fragment, calls the static methods, and reads the outcome through
 * Stocks. The change event is static and outlives the level, so tests that listen unsubscribe in a
 * finally block; a handler left behind would still be called by later tests.
 */
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Tests.Core;

public class ResourceManagerTests
{
    /// <summary>
    /// A bare "rscList" member without enclosing braces, because it is a fragment of a larger JSON
    /// object.
    /// </summary>
    const string Stocks10And5 = """ "rscList": [ { "ID": 0, "value": 10 }, { "ID": 1, "value": 5 } ] """;

    /// <summary>
    /// Copies the numbers out of the live list, so the result is a snapshot compared by value.
    /// </summary>
    static int[] Stocks()
    {
        var list = ResourceManager.GetResourceList();
        var values = new int[list.Count];
        for (int i = 0; i < values.Length; i++) values[i] = list[i].value;
        return values;
    }

    /// <summary>
    /// The result is the index of the first resource that falls short, or -1 when all suffice.
    /// Against stocks of 10 and 5, a cost of 10 and 6 gives 1, and 11 and 6 gives 0 although both
    /// are short. An exact match suffices, and a cost list of the wrong length gives -99.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 6 }, 1)]
    [InlineData(new[] { 11, 6 }, 0)]
    [InlineData(new[] { 10, 5 }, -1)]
    [InlineData(new[] { 1 }, -99)]
    [InlineData(new[] { 1, 1, 1 }, -99)]
    public void Sufficiency_names_the_first_short_resource(int[] cost, int expected)
    {
        using var level = new CoreLevel(resourceManager: Stocks10And5);
        Assert.Equal(expected, ResourceManager.HasSufficientResource(new List<int>(cost)));
    }

    /// <summary>
    /// Starting from 10 and 5, spending 12 and 1 leaves 0 and 4, not -2 and 4. Gaining -20 and 1
    /// gives 0 and 6, so the floor holds for a negative gain too.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 12, 1 }, new[] { 0, 4 })]
    [InlineData(true, new[] { 2, 0 }, new[] { 12, 5 })]
    [InlineData(true, new[] { -20, 1 }, new[] { 0, 6 })]
    public void Spending_and_gaining_floor_at_zero_and_signal_the_list_passed_in(bool gain, int[] amounts, int[] expected)
    {
        using var level = new CoreLevel(resourceManager: Stocks10And5);
        var seen = new List<List<int>>();
        Action<List<int>> onChanged = seen.Add;
        ResourceManager.onRscChangedE.Subscribe(onChanged);
        try
        {
            var list = new List<int>(amounts);
            if (gain) ResourceManager.GainResource(list, null, false);
            else ResourceManager.SpendResource(list);
            Assert.Equal(expected, Stocks());
            // Exactly one signal, carrying the caller's own list: listeners get the requested
            // amounts, not the new stocks or the part really taken.
            Assert.Same(list, Assert.Single(seen));
        }
        finally { ResourceManager.onRscChangedE.Unsubscribe(onChanged); }
    }

    [Fact]
    public void A_list_of_the_wrong_length_changes_nothing_and_says_so()
    {
        using var level = new CoreLevel(resourceManager: Stocks10And5);
        int signals = 0;
        Action<List<int>> onChanged = _ => signals++;
        ResourceManager.onRscChangedE.Subscribe(onChanged);
        try
        {
            ResourceManager.SpendResource(new List<int> { 1 });
            ResourceManager.GainResource(new List<int> { 1, 2, 3 });
            Assert.Equal(new[] { 10, 5 }, Stocks());
            Assert.Equal(0, signals);
            // One log line for each refused call, one list being too short and the other too long.
            // The text is compared exactly, spelling included.
            Assert.Equal(2, level.Host.Log.Lines.Count(l => l == "error, resource number doesnt match!"));
        }
        finally { ResourceManager.onRscChangedE.Unsubscribe(onChanged); }
    }

    [Fact]
    public void Live_stocks_are_the_database_records_with_the_level_values_bound_by_ID()
    {
        // Order and length come from the database. IDs 1 and 3 take the level's 7 and 9, ID 2
        // keeps its 200, and the level's ID 4 is dropped because no record matches it.
        const string db = """[ { "ID": 1, "name": "A", "value": 100 }, { "ID": 2, "name": "B", "value": 200 }, { "ID": 3, "name": "C", "value": 300 } ]""";
        using var level = new CoreLevel(rscDB: db,
            resourceManager: """ "rscList": [ { "ID": 3, "value": 9 }, { "ID": 4, "value": 44 }, { "ID": 1, "value": 7 } ] """);
        Assert.Equal(new[] { 7, 200, 9 }, Stocks());
        // The live list is the very list the database returns, so changing a stock changes that
        // record.
        Assert.Same(ResourceDB.Load(), ResourceManager.GetResourceList());
        Assert.Equal(3, ResourceManager.GetResourceCount());

        // Initialising again (the controller does it too) binds nothing new.
        ResourceManager.instance!.Init();
        Assert.Equal(new[] { 7, 200, 9 }, Stocks());
    }

    [Fact]
    public void Generation_carries_fractions_and_runs_once_however_often_initialised()
    {
        using var level = new CoreLevel(rscDB: """[ { "ID": 0, "name": "Gold" } ]""",
            resourceManager: """ "enableRscGen": true, "rscGenRateList": [0.4], "rscList": [ { "ID": 0, "value": 0 } ] """);
        int signals = 0;
        Action<List<int>> onChanged = _ => signals++;
        ResourceManager.onRscChangedE.Subscribe(onChanged);
        try
        {
            // If this extra Init started a second generator, two ticks would already yield 1.6 and
            // the zero check below would fail.
            ResourceManager.instance!.Init();
            // 0.4, 0.8, then 1.2: one unit, 0.2 carried.
            level.Host.StepSeconds(2.5f);
            Assert.Equal(new[] { 0 }, Stocks());
            Assert.Equal(0, signals);

            // 3.5 s in total. Both checks fall halfway between ticks, so neither depends on which
            // side of a tick a frame lands.
            level.Host.StepSeconds(1f);
            Assert.Equal(new[] { 1 }, Stocks());
            Assert.Equal(1, signals);

            // Paused, no scaled second passes.
            GameControl.PauseGame();
            // Five more ticks would add 2.0 to the carried 0.2 and raise the stock to 3, so an
            // unchanged 1 proves the pause.
            level.Host.StepSeconds(5f);
            Assert.Equal(new[] { 1 }, Stocks());
        }
        finally { ResourceManager.onRscChangedE.Unsubscribe(onChanged); }
    }
}
