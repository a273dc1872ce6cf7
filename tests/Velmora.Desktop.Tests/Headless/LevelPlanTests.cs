/*
 * Checks the shipped content from two sides: by playing each level to its end, and by reading the
 * scene files as JSON without running them. Play runs the command and returns the summary, while
 * Scene and Component find a component's data in a scene file. The played test guards the balance
 * of the levels, and the other guards how the scenes link together and which resources they name.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vm.Desktop.Headless;
using Vm.Engine.Hosting;

namespace Vm.Desktop.Tests.Headless;

/// <summary>
/// The shipped levels as a designer balances them: each committed plan wins its level at normal speed in three to
/// ten minutes of play, and a player who does nothing but start the waves loses it.
/// </summary>
[Collection(HeadlessRuns.Name)]
public class LevelPlanTests : HeadlessRunTests
{
    static string Content => HeadlessHost.FindContentRoot();

    /// <summary>
    /// A failing run shows its stderr as the assertion message, so a refused level or plan explains
    /// itself.
    /// </summary>
    static JsonElement Play(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.True(code == 0, stderr);
        return Summary(stdout);
    }

    static JsonNode Scene(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "Scenes", name + ".json")))!;

    /// <summary>
    /// Returns the first match in file order and throws when there is none, so a missing component
    /// is reported by its type instead of as a null reference.
    /// </summary>
    static JsonNode Component(JsonNode scene, string type)
    {
        foreach (JsonNode? o in scene["objects"]!.AsArray())
            foreach (JsonNode? c in o!["components"]?.AsArray() ?? new JsonArray())
                if ((string?)c!["type"] == type) return c;
        throw new Xunit.Sdk.XunitException($"no {type} in the scene");
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_committed_plan_wins_in_three_to_ten_minutes_and_doing_nothing_loses(string level)
    {
        string plan = Path.Combine(Content, "plans", level + ".json");
        JsonElement won = Play("--headless", "--level", level, "--plan", plan);
        Assert.Equal("won", won.GetProperty("result").GetString());
        // Three to ten minutes, in simulated seconds.
        Assert.InRange(won.GetProperty("simSeconds").GetDouble(), 180, 600);
        Assert.Equal(won.GetProperty("waves").GetInt32(), won.GetProperty("wavesCleared").GetInt32());

        // An empty action list does not turn automatic spawning off, so the waves still come and
        // the level can be lost.
        string empty = PlanOf("");
        JsonElement lost = Play("--headless", "--level", level, "--plan", empty);
        Assert.Equal("lost", lost.GetProperty("result").GetString());
        Assert.Equal(0, lost.GetProperty("life").GetInt32());
    }

    [Fact]
    public void The_menu_lists_the_levels_in_order_and_each_leads_to_the_next_and_back_to_the_menu()
    {
        JsonNode menu = Component(Scene("MainMenu"), "DemoMenu");
        string[] levels = menu["levelName"]!.AsArray().Select(n => (string)n!).ToArray();
        Assert.Equal(new[] { "Level1", "Level2", "Level3" }, levels);

        // The names come from the first component of the database object, and their order matters
        // in the comparison below.
        string[] resources = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "Resources", "DB_Velmora", "ResourceDB.json")))!
            ["object"]!["components"]![0]!["rscList"]!.AsArray().Select(r => (string)r!["name"]!).ToArray();
        for (int i = 0; i < levels.Length; i++)
        {
            JsonNode scene = Scene(levels[i]);
            JsonNode control = Component(scene, "GameControl");
            // Level1 must lead to Level2, Level2 to Level3, and Level3, having no successor, to
            // MainMenu.
            Assert.Equal(i + 1 < levels.Length ? levels[i + 1] : "MainMenu", (string?)control["nextScene"]);
            Assert.Equal("MainMenu", (string?)control["mainMenu"]);
            // The database's records live for the whole run: a resource a level leaves out keeps the last level's stock.
            string[] named = Component(scene, "ResourceManager")["rscList"]!.AsArray().Select(r => (string)r!["name"]!).ToArray();
            Assert.Equal(resources, named);
        }
    }
}
