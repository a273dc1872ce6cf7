using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Waves;

/// <summary>
/// Makes the wave for each slot of a spawn manager's list when procedural generation is on: how many subwaves
/// and creeps, which creep types with what stats, which paths, how the subwaves are staggered, how long the
/// wave lasts in continuous mode and what clearing it pays. Every draw comes from the world's random source.
/// </summary>
public class WaveGenerator
{
    const float MinSpawnInterval = 0.25f;
    const float PathSwitchChance = 0.25f;
    const float SubWaveStaggerMin = 2f, SubWaveStaggerMax = 3f;
    const float WalkShareMin = 0.5f, WalkShareMax = 0.8f;
    const int MaxExtraPerPass = 2;

    /// <summary>Number of subwaves per wave.</summary>
    public ProceduralVariable subWaveCount = new(1, 4);
    /// <summary>Creep budget distributed over the subwaves.</summary>
    public ProceduralVariable unitCount = new(5, 50);
    public List<PathTD> pathList = new();
    /// <summary>One variable per resource, in resource order: what clearing the wave pays.</summary>
    public List<ProceduralVariable> rscSettingList = new();
    public List<ProceduralUnitSetting> unitSettingList = new();

    /// <summary>Drops unset or destroyed paths, keeping the order of the others.</summary>
    public void CheckPathList()
    {
        for (int i = pathList.Count - 1; i >= 0; i--)
            if (!pathList[i].IsAlive()) pathList.RemoveAt(i);
    }

    /// <summary>The wave for list index <paramref name="waveID"/> (0-based), or none when there is no path.</summary>
    public Wave? Generate(int waveID)
    {
        var log = World.Current.log;
        var random = World.Current.random;
        if (pathList.Count == 0)
        {
            log.Info("no path at all");
            return null;
        }
        if (unitSettingList.Count == 0)
        {
            // Refused when the level loads; kept here so a direct call cannot make a wave without creeps.
            log.Info("no unit setting at all");
            return null;
        }

        var wave = new Wave { waveID = waveID };
        int w = waveID + 1;

        int s = Math.Max(1, (int)subWaveCount.GetValueAtWave(w));
        int n = (int)unitCount.GetValueAtWave(w);
        s = Math.Min(n, s);

        var candidates = new List<ProceduralUnitSetting>();
        foreach (var setting in unitSettingList)
            if (setting.minWave <= w) candidates.Add(setting);
        if (candidates.Count == 0)
        {
            var earliest = unitSettingList[0];
            foreach (var setting in unitSettingList)
                if (setting.minWave < earliest.minWave) earliest = setting;
            candidates.Add(earliest);
        }

        int p0 = random.Range(0, pathList.Count);

        for (int j = 0; j < s; j++)
        {
            var setting = candidates[random.Range(0, candidates.Count)];
            var sub = new SubWave { unit = setting.unit };
            sub.overrideHP = setting.HP.GetValueAtWave(w);
            sub.overrideShield = setting.shield.GetValueAtWave(w);
            sub.overrideMoveSpd = setting.speed.GetValueAtWave(w);
            sub.interval = MathF.Max(MinSpawnInterval, setting.interval.GetValueAtWave(w));
            int p = random.Value() > 1f - PathSwitchChance ? p0 + 1 : p0;
            sub.path = pathList[p % pathList.Count];
            sub.delay = j * random.Range(SubWaveStaggerMin, SubWaveStaggerMax);
            wave.subWaveList.Add(sub);
        }

        // Whole passes until the budget is spent; every subwave already holds one creep, so the wave has s + n.
        if (n >= 1 && wave.subWaveList.Count > 0)
        {
            do
            {
                foreach (var sub in wave.subWaveList)
                {
                    int a = Math.Min(random.Range(0, MaxExtraPerPass + 1), n);
                    sub.count += a;
                    n -= a;
                }
            } while (n > 0);
        }

        wave.duration = wave.CalculateSpawnDuration() + LongestWalk(wave) * random.Range(WalkShareMin, WalkShareMax);

        foreach (var rsc in rscSettingList) wave.rscGainList.Add((int)rsc.GetValueAtWave(w));

        return wave;
    }

    /// <summary>Seconds the slowest subwave's creeps need to walk their whole path; 0 without subwaves.</summary>
    internal static float LongestWalk(Wave wave)
    {
        float longest = 0;
        foreach (var sub in wave.subWaveList)
        {
            float speed = sub.overrideMoveSpd > 0 ? sub.overrideMoveSpd : TemplateSpeed(sub.unit);
            if (speed > 0 && sub.path.IsAlive()) longest = MathF.Max(longest, sub.path!.GetPathDistance(1) / speed);
        }
        return longest;
    }

    // An override of 0 or less leaves the template's speed, so that is what the creeps will walk at.
    static float TemplateSpeed(SceneObject? unit)
    {
        var creep = unit.IsAlive() ? unit!.GetComponent<UnitCreep>() : null;
        return creep.IsAlive() ? creep!.moveSpeed : 0;
    }

    /// <summary>
    /// Settings that would make a wave without subwaves or without a creep are refused when the level loads:
    /// no creep setting, a creep setting without a template, a subwave or unit count whose minimum is below 1,
    /// or no path at all (<paramref name="hasPath"/>: the owner's default path or any path in the scene).
    /// </summary>
    public void CheckLevel(Component owner, string field, bool hasPath, List<string> errors)
    {
        if (unitSettingList.Count == 0)
            errors.Add(LevelValidator.Message(owner, field + ".unitSettingList", "is empty: generated waves need at least one creep setting"));
        for (int i = 0; i < unitSettingList.Count; i++)
        {
            var setting = unitSettingList[i];
            if (setting == null || !setting.unit.IsAlive())
                errors.Add(LevelValidator.Message(owner, $"{field}.unitSettingList[{i}].unit", "is not set: expected a creep template"));
            else if (!setting.unit!.GetComponent<UnitCreep>().IsAlive())
                errors.Add(LevelValidator.Message(owner, $"{field}.unitSettingList[{i}].unit", $"'{setting.unit.name}' carries no UnitCreep"));
        }
        if (subWaveCount == null || subWaveCount.minValue < 1)
            errors.Add(LevelValidator.Message(owner, field + ".subWaveCount.minValue", "is below 1: a generated wave could have no subwave"));
        if (unitCount == null || unitCount.minValue < 1)
            errors.Add(LevelValidator.Message(owner, field + ".unitCount.minValue", "is below 1: a generated wave could have no creep"));
        bool anyPath = hasPath;
        foreach (var path in pathList) if (path.IsAlive()) anyPath = true;
        if (!anyPath)
            errors.Add(LevelValidator.Message(owner, field + ".pathList", "is empty and the scene has no path: no path at all"));
    }
}
