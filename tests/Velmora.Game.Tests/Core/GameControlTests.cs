/*
 * Checks the life, pause, win, loss and start-up rules of GameControl in levels loaded through
 * CoreLevel. Settings are passed as JSON fragments that CoreLevel puts into the level scene. Tests
 * then call GameControl's static methods or raise unit signals by hand, step the host and compare
 * the state with what Signals recorded. Signals is created before the level, so it hears signals
 * raised during loading and is disposed after the level.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Tests.Core;

public class GameControlTests
{
    /// <summary>Records what the controller's static signals carried during a test.</summary>
    sealed class Signals : IDisposable
    {
        public readonly List<int> life = new();
        public readonly List<bool> gameOver = new();
        readonly Action<int> onLife;
        readonly Action<bool> onOver;

        public Signals()
        {
            // The delegates are kept in fields so that Dispose can unsubscribe the same ones.
            onLife = life.Add;
            onOver = gameOver.Add;
            GameControl.onLifeE.Subscribe(onLife);
            GameControl.onGameOverE.Subscribe(onOver);
        }

        public void Dispose()
        {
            GameControl.onLifeE.Unsubscribe(onLife);
            GameControl.onGameOverE.Unsubscribe(onOver);
        }
    }

    /// <summary>
    /// Makes a bare creep that only carries values. It need not walk or die, because the tests
    /// raise its arrival or death signal themselves.
    /// </summary>
    static UnitCreep Creep(World world, int lifeCost = 1, int lifeValue = 0)
    {
        var creep = world.CreateObject("Creep").AddComponent<UnitCreep>();
        creep.lifeCost = lifeCost;
        creep.lifeValue = lifeValue;
        return creep;
    }

    [Fact]
    public void Life_above_the_cap_is_cut_before_the_first_frame_without_a_signal()
    {
        using var signals = new Signals();
        using var level = new CoreLevel(""" "capLife": true, "playerLife": 20, "playerLifeCap": 15 """);
        level.Host.Step();
        // Starting life 20 is cut to the cap of 15, and the empty list below shows that this
        // raises no life signal.
        Assert.Equal(15, GameControl.GetPlayerLife());
        Assert.Equal(15, GameControl.GetPlayerLifeCap());
        Assert.Empty(signals.life);
    }

    [Theory]
    [InlineData(true, 14, 15, 3, 15)]
    [InlineData(false, 14, 15, 3, 17)]
    [InlineData(true, 15, 15, -4, 11)]
    public void Gained_life_respects_the_cap_but_the_signal_carries_the_request(bool capLife, int life, int cap, int gain, int expected)
    {
        using var signals = new Signals();
        using var level = new CoreLevel($$""" "capLife": {{(capLife ? "true" : "false")}}, "playerLife": {{life}}, "playerLifeCap": {{cap}} """);
        level.Host.Step();
        GameControl.GainLife(gain);
        // With the cap on, 14 plus 3 gives 17 and is cut to 15; without it 17 stands. A loss of 4
        // from 15 gives 11 either way.
        Assert.Equal(expected, GameControl.GetPlayerLife());
        // The signal carries the 3 that was asked for, even where the cap let only 1 through.
        Assert.Equal(new[] { gain }, signals.life);
        // A cap of -1 means that none is in force, although the level sets a value.
        Assert.Equal(capLife ? cap : -1, GameControl.GetPlayerLifeCap());
    }

    [Fact]
    public void Arrivals_at_zero_life_lose_the_level_each_time()
    {
        using var signals = new Signals();
        using var level = new CoreLevel(""" "playerLife": 2 """);
        level.Host.Step();

        // The creep costs 3 but only 2 life is left: life stops at 0 while the signal still
        // reports -3.
        UnitCreep.onDestinationE.Raise(Creep(level.World, lifeCost: 3));
        Assert.Equal(0, GameControl.GetPlayerLife());
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.Equal(new[] { -3 }, signals.life);
        Assert.Equal(new[] { false }, signals.gameOver);

        // The level is already over, yet a further arrival raises both signals again, so listeners
        // must cope with repeated game-over signals.
        UnitCreep.onDestinationE.Raise(Creep(level.World, lifeCost: 1));
        Assert.Equal(0, GameControl.GetPlayerLife());
        Assert.Equal(new[] { -3, -1 }, signals.life);
        Assert.Equal(new[] { false, false }, signals.gameOver);
        Assert.False(GameControl.HasPlayerWon());
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void A_dying_creep_pays_its_life_value_only_when_positive(int lifeValue, int gained)
    {
        using var signals = new Signals();
        using var level = new CoreLevel(""" "playerLife": 10 """);
        level.Host.Step();
        Unit.onDestroyedE.Raise(Creep(level.World, lifeValue: lifeValue));
        Assert.Equal(10 + gained, GameControl.GetPlayerLife());
        // A life value of 0 must raise no signal at all, not a signal carrying 0.
        Assert.Equal(gained > 0 ? new[] { gained } : Array.Empty<int>(), signals.life);
    }

    [Fact]
    public void Life_regenerates_every_scaled_second_and_stands_still_while_paused()
    {
        using var signals = new Signals();
        using var level = new CoreLevel(""" "playerLife": 5, "enableLifeGen": true, "lifeRegenRate": 2 """);
        // 3.5 seconds hold three whole seconds, so life goes from 5 to 11 in steps of 2. The odd
        // half second keeps the check away from a payout moment.
        level.Host.StepSeconds(3.5f);
        Assert.Equal(new[] { 2, 2, 2 }, signals.life);
        Assert.Equal(11, GameControl.GetPlayerLife());

        GameControl.PauseGame();
        Assert.Equal(_GameState.Pause, GameControl.GetGameState());
        level.Host.StepSeconds(3f);
        Assert.Equal(3, signals.life.Count);

        GameControl.ResumeGame();
        // Half a second was left over before the pause, so one more second makes 1.5 and exactly
        // one more payout.
        level.Host.StepSeconds(1f);
        Assert.Equal(4, signals.life.Count);
    }

    [Fact]
    public void A_win_unpauses_at_once_and_ends_the_level_one_frame_later()
    {
        using var signals = new Signals();
        using var level = new CoreLevel();
        level.Host.Step();
        GameControl.PauseGame();
        level.Host.Step();

        // Play state and normal time come back within the call, while the game-over signal waits
        // for the next frame.
        GameControl.GameWon();
        Assert.Equal(_GameState.Play, GameControl.GetGameState());
        Assert.Equal(1f, level.World.clock.timeScale);
        Assert.Empty(signals.gameOver);

        level.Host.Step();
        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.True(GameControl.HasPlayerWon());
        Assert.Equal(new[] { true }, signals.gameOver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_creep_arriving_at_zero_life_is_a_loss_whichever_listener_hears_it_first(bool arrivalFirst)
    {
        using var signals = new Signals();
        using var level = new CoreLevel(""" "playerLife": 1 """);
        level.Host.Step();
        UnitCreep creep = Creep(level.World, lifeCost: 1);

        // Both orders have to end the same. A win called first is only pending, so the arrival can
        // still turn it into a loss; a win called after the loss is ignored.
        if (arrivalFirst)
        {
            UnitCreep.onDestinationE.Raise(creep);
            GameControl.GameWon();
        }
        else
        {
            GameControl.GameWon();
            UnitCreep.onDestinationE.Raise(creep);
        }
        // A win takes effect one frame after the call, so three frames would reveal a late second
        // game-over signal.
        level.Host.StepFrames(3);

        Assert.Equal(_GameState.Over, GameControl.GetGameState());
        Assert.False(GameControl.HasPlayerWon());
        Assert.Equal(new[] { false }, signals.gameOver);
    }

    [Fact]
    public void Generation_rates_shorter_than_the_resources_refuse_the_level()
    {
        var shown = new List<string>();
        Action<string> onMessage = shown.Add;
        // Subscribed before the level is created so that a message raised while it loads is not
        // missed.
        GameControl.onGameMessageE.Subscribe(onMessage);
        // CoreLevel sets up two resources by default, so a list with one rate is too short while
        // generation is on.
        using var level = new CoreLevel(resourceManager: """ "enableRscGen": true, "rscGenRateList": [1] """);
        level.Host.Step();
        GameControl.onGameMessageE.Unsubscribe(onMessage);

        Assert.True(GameControl.IsLevelRefused());
        string message = Assert.Single(GameControl.GetLevelRefusals());
        // The message names the scene object, the component and the field, so that the faulty
        // setting can be found.
        Assert.Contains("'GameControl' ResourceManager.rscGenRateList", message);
        Assert.Contains(message, level.Host.Log.Lines);
        Assert.Equal(new[] { message }, shown);
        // A refused level is frozen by a time scale of 0, which ResumeGame must leave alone.
        Assert.Equal(0f, level.World.clock.timeScale);

        // The pause menu's resume does not thaw a refused level.
        GameControl.ResumeGame();
        Assert.Equal(0f, level.World.clock.timeScale);
    }

    [Theory]
    [InlineData(true, """ "enableRscGen": true, "rscGenRateList": [1, 0.5] """, 0)]
    [InlineData(true, """ "enableRscGen": false, "rscGenRateList": [] """, 0)]
    [InlineData(false, "", 1)]
    public void Level_checks_at_start_up(bool withBuildManager, string resourceManager, int refusals)
    {
        using var level = new CoreLevel(resourceManager: resourceManager, withBuildManager: withBuildManager);
        // Read without a single step, so the checks have to run while the scene loads. Two rates
        // fit two resources, an empty list passes while generation is off, and a missing
        // BuildManager gives one refusal.
        Assert.Equal(refusals, GameControl.GetLevelRefusals().Count);
        Assert.Equal(refusals > 0, GameControl.IsLevelRefused());
        Assert.Equal(refusals > 0 ? 0f : 1f, level.World.clock.timeScale);
    }

    [Theory]
    [InlineData("", "Level")]
    [InlineData("Empty", "Empty")]
    public void Next_scene_loads_only_when_named(string nextScene, string activeAfter)
    {
        using var level = new CoreLevel($$""" "nextScene": "{{nextScene}}" """);
        level.Host.Step();
        GameControl.LoadNextScene();
        // The active scene is read after one more step, which gives the requested load a frame to
        // take place. Empty is the same scene that CoreLevel loads on disposal.
        level.Host.Step();
        Assert.Equal(activeAfter, level.World.ActiveSceneName);
    }
}
