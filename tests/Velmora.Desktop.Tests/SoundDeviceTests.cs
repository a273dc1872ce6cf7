namespace Vm.Desktop.Tests;

/// <summary>
/// The sound device as ALSA reports it, chosen per run through a private ~/.asoundrc: a null device
/// (present, plays into nothing) or a card that does not exist.
/// </summary>
[Collection(DisplayCollection.Name)]
public class SoundDeviceTests
{
    private const string Warning = "velmora: warning: no sound device found, running without sound";

    [Theory]
    [InlineData("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n", true)]
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", false)]
    public void Without_a_device_the_game_says_so_once_and_runs_silent(string asoundrc, bool missing)
    {
        XSession.Require();
        string home = Path.Combine(Path.GetTempPath(), $"velmora-home-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
            using GameProcess game = GameProcess.Run(["--scene", "RenderCheck", "--frames", "3"],
                new Dictionary<string, string?> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home });
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr:\n{game.Stderr}");
            string[] lines = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(missing ? [Warning] : [], lines);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
