using Vm.Engine;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Units;

public partial class UnitTower
{
    /// <summary>Samples wait here, far outside the playing field, while no drag uses them.</summary>
    public static readonly Vec3 SampleParkPosition = new(0, 9999, 0);
    // A drag over empty space floats the sample this far along the pointer ray.
    const float DragFloatDistance = 30;

    /// <summary>Prepares a placed tower: resets the unit, numbers it, records what it cost and starts its attack routines.</summary>
    public void InitTower(int ID)
    {
        Init();
        instanceID = ID;

        value = new List<int>(stats[currentActiveStat].cost);

        int rscCount = ResourceManager.GetResourceCount();
        for (int i = 0; i < stats.Count; i++)
        {
            var stat = stats[i];
            stat.slow.effectID = instanceID;
            stat.dot.effectID = instanceID;
            stat.buff.effectID = instanceID;
            while (stat.rscGain.Count < rscCount) stat.rscGain.Add(0);
            if (stat.rscGain.Count > rscCount) stat.rscGain.RemoveRange(rscCount, stat.rscGain.Count - rscCount);
        }

        switch (type)
        {
            case _TowerType.Turret:
                StartRoutine(ScanForTargetRoutine());
                StartRoutine(TurretRoutine());
                break;
            case _TowerType.AOE:
                StartRoutine(AOETowerRoutine());
                break;
            case _TowerType.Support:
                StartRoutine(SupportRoutine());
                break;
        }
    }

    /// <summary>Starts construction for the current level's build duration.</summary>
    public void Build() => StartRoutine(Building(stats[currentActiveStat].buildDuration, false));

    /// <summary>Starts deconstruction (the sale) for the current level's sale duration; the refund is paid when it completes.</summary>
    public void UnBuild() => StartRoutine(Building(stats[currentActiveStat].unBuildDuration, true));

    /// <summary>Same as <see cref="UnBuild"/>.</summary>
    public void Sell() => UnBuild();

    /// <summary>The (de)construction routine: counts scaled frame time, so a paused game halts it.</summary>
    public IEnumerator<Wait> Building(float duration, bool reverse)
    {
        construction = reverse ? _Construction.Deconstructing : _Construction.Constructing;
        builtDuration = 0;
        buildDuration = duration;
        onConstructionStartE.Raise(this);
        yield return Wait.NextFrame;

        if (!reverse) playConstructAnimation?.Invoke();
        else playDeconstructAnimation?.Invoke();
        yield return Wait.NextFrame;

        while (true)
        {
            builtDuration += Clock.deltaTime;
            if (builtDuration > buildDuration) break;
            yield return Wait.NextFrame;
        }

        construction = _Construction.None;
        if (!reverse)
        {
            onConstructionCompleteE.Raise(this);
            yield break;
        }

        onSoldE.Raise(this);
        ResourceManager.GainResource(GetValue());
        Dead();
    }

    /// <summary>Progress of the current (de)construction: rising 0 to 1 while building, falling 1 to 0 while selling, 0 otherwise.</summary>
    public float GetBuildProgress()
    {
        if (buildDuration <= 0) return construction == _Construction.None ? 0 : construction == _Construction.Constructing ? 1 : 0;
        return construction switch
        {
            _Construction.Constructing => builtDuration / buildDuration,
            _Construction.Deconstructing => (buildDuration - builtDuration) / buildDuration,
            _ => 0,
        };
    }

    public bool _IsInConstruction() => construction != _Construction.None;

    /// <summary>Turns this instance into the drag-and-drop sample for <paramref name="tower"/> and parks it out of view.</summary>
    public void SetAsSampleTower(UnitTower tower)
    {
        isSampleTower = true;
        srcTower = tower;
        node.position = SampleParkPosition;
    }

    public bool IsSampleTower() => isSampleTower;

    public int GetLevel() => level;

    public void SetLevel(int lvl) => level = lvl;

    /// <summary>1 when a next level exists, else 0.</summary>
    public int ReadyToBeUpgrade() => currentActiveStat < stats.Count - 1 ? 1 : 0;

    /// <summary>Upgrades to the next level; "" on success, otherwise the refusal. The argument is not used.</summary>
    public string Upgrade(int ID = 0)
    {
        if (currentActiveStat >= stats.Count - 1) return "Tower is at maximum level!";
        return UpgradeToNextStat();
    }

    /// <summary>Pays the next level, switches to it and starts its construction.</summary>
    public string UpgradeToNextStat()
    {
        var cost = GetCost();
        if (ResourceManager.HasSufficientResource(cost) != -1) return "Insufficient Resource";

        level += 1;
        currentActiveStat += 1;
        ResourceManager.SpendResource(cost);
        AddValue(stats[currentActiveStat].cost);
        Build();
        onUpgradedE.Raise(this);
        return "";
    }

    /// <summary>A new list: a sample's build price, otherwise the next level's price (empty at the last level). The argument is not used.</summary>
    public List<int> GetCost(int ID = 0)
    {
        if (isSampleTower) return new List<int>(stats[currentActiveStat].cost);
        if (currentActiveStat < stats.Count - 1) return new List<int>(stats[currentActiveStat + 1].cost);
        return new List<int>();
    }

    /// <summary>The refund now due: everything invested times the refund ratio, rounded toward zero.</summary>
    public List<int> GetValue()
    {
        float ratio = GameControl.GetSellTowerRefundRatio();
        var refund = new List<int>(value.Count);
        for (int i = 0; i < value.Count; i++) refund.Add((int)MathF.Truncate(value[i] * ratio));
        return refund;
    }

    /// <summary>Adds a paid cost to the invested value, element by element.</summary>
    public void AddValue(List<int> list)
    {
        for (int i = 0; i < value.Count && i < list.Count; i++) value[i] += list[i];
    }

    /// <summary>Moves an active sample with the pointer until it is dropped on a tile (building there) or the drag is cancelled.</summary>
    public IEnumerator<Wait> DragNDropRoutine()
    {
        GameControl.SelectTower(this);
        yield return Wait.NextFrame;

        while (true)
        {
            var pointer = Input.pointerPosition;
            var status = BuildManager.CheckBuildPoint(new Vec3(pointer.x, pointer.y, 0), -1, prefabID);

            var buildInfo = BuildManager.GetBuildInfo();
            if (status == _TileStatus.Available && buildInfo != null)
            {
                node.position = buildInfo.position;
                if (buildInfo.platform.IsAlive()) node.rotation = buildInfo.platform!.node.rotation;
            }
            else
            {
                var cam = Camera.Main(world);
                if (cam != null)
                {
                    var ray = cam.ScreenPointToRay(pointer);
                    node.position = Physics.Raycast(ray, out var rayHit) ? rayHit.point : ray.GetPoint(DragFloatDistance);
                }
            }

            if (Input.GetButtonDown(0) && !UIUtilities.IsCursorOnUI())
            {
                if (status == _TileStatus.Available)
                {
                    string msg = BuildManager.BuildTower(srcTower!);
                    if (msg != "") GameControl.DisplayMessage(msg);
                }
                else
                {
                    BuildManager.ClearBuildPoint();
                }
                GameControl.ClearSelectedTower();
                break;
            }

            if (Input.GetButtonDown(1) || GameControl.GetGameState() == _GameState.Over)
            {
                GameControl.ClearSelectedTower();
                BuildManager.ClearBuildPoint();
                break;
            }

            yield return Wait.NextFrame;
        }

        sceneObject.SetActive(false);
        node.position = SampleParkPosition;
    }
}
