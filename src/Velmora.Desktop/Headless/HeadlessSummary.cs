/*
 * Carries a run's outcome from HeadlessSession, which fills the fields once play stops, to
 * HeadlessCommand, which prints the text ToJson builds. The fields are plain storage with no
 * checks, so they must be set before ToJson is called.
 */
using System.Globalization;
using System.Text;
using Vm.Game.Data;

namespace Vm.Desktop.Headless;

/// <summary>The one JSON line printed at the end of a headless run.</summary>
internal sealed class HeadlessSummary
{
    /// <summary>
    /// ToJson quotes this without escaping, so keep it to plain words like "won", "lost" or
    /// "timeout".
    /// </summary>
    public string result = "timeout";
    public int life;
    public int wavesCleared;
    public int waves;
    public int creepsSpawned;
    public int creepsKilled;
    public int creepsArrived;
    /// <summary>
    /// Stays empty when the level has no live ResourceManager, giving "resources":[].
    /// </summary>
    public readonly List<(string name, int value)> resources = new();
    public double simSeconds;
    public double wallSeconds;
    public int seed;

    public void SetResources(List<Rsc> list)
    {
        // Clearing first makes a second call replace the list instead of appending to it.
        resources.Clear();
        foreach (Rsc r in list) resources.Add((r.name, r.value));
    }

    public string ToJson()
    {
        // Invariant culture throughout: a decimal comma from the machine's locale would break the
        // JSON.
        var sb = new StringBuilder(256);
        sb.Append("{\"result\":\"").Append(result).Append('"');
        sb.Append(",\"life\":").Append(life.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"wavesCleared\":").Append(wavesCleared.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"waves\":").Append(waves.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"creepsSpawned\":").Append(creepsSpawned.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"creepsKilled\":").Append(creepsKilled.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"creepsArrived\":").Append(creepsArrived.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"resources\":[");
        for (int i = 0; i < resources.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Names are free text, so the serializer adds the quotes and escapes.
            sb.Append("{\"name\":").Append(System.Text.Json.JsonSerializer.Serialize(resources[i].name))
              .Append(",\"value\":").Append(resources[i].value.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append(']');
        // At most three decimals: 100 frames at 60 per second print as 1.667, and 2.0 as 2.
        sb.Append(",\"simSeconds\":").Append(simSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        sb.Append(",\"wallSeconds\":").Append(wallSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        sb.Append(",\"seed\":").Append(seed.ToString(CultureInfo.InvariantCulture));
        sb.Append('}');
        return sb.ToString();
    }
}
