using Vm.Engine;
using Vm.Game.Data;

namespace Vm.Game.Core;

/// <summary>
/// The player's stocks for the level, and the only place they change. After <see cref="Init"/> the live stocks are
/// the loaded resource database's own records, so index i of every per-resource list names the same resource.
/// </summary>
public class ResourceManager : Component, ILevelCheck
{
    public static readonly Signal<List<int>> onRscChangedE = new();

    public const string ResourceNumberMismatch = "error, resource number doesnt match!";

    public bool enableRscGen = false;
    public List<float> rscGenRateList = new();
    public List<Rsc> rscList = new();

    public static ResourceManager? instance;

    TimedRoutine? rscGenRoutine;

    protected override void OnCreate()
    {
        instance = this;
        Init();
    }

    public void Init()
    {
        instance = this;
        List<Rsc> dbList = ResourceDB.Load();
        // A second call finds every record already bound, so it changes nothing.
        if (!ReferenceEquals(rscList, dbList))
        {
            for (int i = 0; i < dbList.Count; i++)
            {
                Rsc dbRsc = dbList[i];
                for (int j = 0; j < rscList.Count; j++)
                {
                    if (rscList[j].ID != dbRsc.ID) continue;
                    dbRsc.value = rscList[j].value;
                    break;
                }
            }
            rscList = dbList;
        }

        if (enableRscGen && (rscGenRoutine == null || !rscGenRoutine.IsRunning))
            rscGenRoutine = StartRoutine(RscGenRoutine());
    }

    /// <summary>Generation rates must cover every resource while generation is on.</summary>
    public void CheckLevel(List<string> errors)
    {
        if (!enableRscGen) return;
        int count = ResourceDB.Load().Count;
        if (rscGenRateList.Count < count)
            errors.Add(LevelValidator.Message(this, nameof(rscGenRateList),
                $"has {rscGenRateList.Count} rate(s) for {count} resource(s) while enableRscGen is on"));
    }

    IEnumerator<Wait> RscGenRoutine()
    {
        float[] accumulated = new float[rscList.Count];
        while (true)
        {
            yield return Wait.Seconds(1f);
            var gain = new List<int>(accumulated.Length);
            bool any = false;
            for (int i = 0; i < accumulated.Length; i++)
            {
                accumulated[i] += i < rscGenRateList.Count ? rscGenRateList[i] : 0f;
                gain.Add(0);
                while (accumulated[i] >= 1)
                {
                    gain[i] += 1;
                    accumulated[i] -= 1;
                    any = true;
                }
            }
            if (any) GainResource(gain);
        }
    }

    // Callers in a scene without a manager (menus, tests of other rooms) get an empty economy, not a crash.
    public static int GetResourceCount() => instance.IsAlive() ? instance!.rscList.Count : 0;

    public static List<Rsc> GetResourceList() => instance.IsAlive() ? instance!.rscList : new List<Rsc>();

    /// <summary>-99 for a list of the wrong length, else the first short resource's index, or -1 when all suffice.</summary>
    public static int HasSufficientResource(List<int> rscL) => instance.IsAlive() ? instance!._HasSufficientResource(rscL) : -99;

    public int _HasSufficientResource(List<int> rscL)
    {
        if (rscL.Count != rscList.Count) return -99;
        for (int i = 0; i < rscList.Count; i++)
            if (rscList[i].value < rscL[i]) return i;
        return -1;
    }

    /// <summary>Callers check sufficiency first; a stock only floors at 0.</summary>
    public static void SpendResource(List<int> rscL)
    {
        if (instance.IsAlive()) instance!._GainResource(rscL, null, false, -1f);
    }

    /// <summary>The multiplier list and flag are accepted for callers' sake and have no effect.</summary>
    public static void GainResource(List<int> rscL, List<float>? mulL = null, bool useMul = true)
    {
        if (instance.IsAlive()) instance!._GainResource(rscL, mulL, useMul, 1f);
    }

    public void _GainResource(List<int> rscL, List<float>? mulL, bool useMul, float sign)
    {
        if (rscL.Count != rscList.Count)
        {
            Log.Info(ResourceNumberMismatch);
            return;
        }
        for (int i = 0; i < rscList.Count; i++)
            rscList[i].value = (int)MathF.Max(0f, rscList[i].value + sign * rscL[i]);
        onRscChangedE.Raise(rscL);
    }
}
