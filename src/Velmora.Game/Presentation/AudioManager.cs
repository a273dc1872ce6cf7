using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;
using Vm.Game.Waves;

namespace Vm.Game.Presentation;

/// <summary>
/// Plays the game's event sounds on ten channels, each sound on the first idle one (channel 0 is cut off when
/// all are busy). One manager lives for the whole run: it survives scene loads, and a second one that a new
/// scene brings along removes itself. Holds the two volume settings the pause menu edits; the sound-effect
/// volume is the global listener volume.
/// </summary>
public class AudioManager : Component
{
    const int ChannelCount = 10;

    List<SoundChannel> audioSourceList = new();
    static float musicVolume = 0.75f;
    static float sfxVolume = 0.75f;
    static AudioManager? instance;
    SceneObject thisObj = null!;
    Node thisT = null!;

    public SoundClip? newWaveSound;
    public SoundClip? waveClearedSound;
    public SoundClip? gameWonSound;
    public SoundClip? gameLostSound;
    public SoundClip? towerConstructingSound;
    public SoundClip? towerConstructedSound;
    public SoundClip? towerUpgradedSound;
    public SoundClip? towerSoldSound;
    public SoundClip? towerDestroyedSound;
    // Authored; nothing in this game plays them.
    public SoundClip? abilityActivatedSound;
    public SoundClip? fpsModeSound;
    public SoundClip? fpsReloadSound;
    public SoundClip? fpsSwitchWeaponSound;
    public SoundClip? perkPurchasedSound;

    readonly Action<int> onNewWaveHandler;
    readonly Action<int> onWaveClearedHandler;
    readonly Action<bool> onGameOverHandler;
    readonly Action<Unit> onUnitDestroyedHandler;
    readonly Action<UnitCreep> onCreepDestinationHandler;
    readonly Action<UnitTower> onTowerSoldHandler;
    readonly Action<UnitTower> onTowerUpgradedHandler;
    readonly Action<UnitTower> onConstructionStartHandler;
    readonly Action<UnitTower> onConstructionCompleteHandler;

    public AudioManager()
    {
        onNewWaveHandler = OnNewWave;
        onWaveClearedHandler = OnWaveCleared;
        onGameOverHandler = OnGameOver;
        onUnitDestroyedHandler = OnUnitDestroyed;
        onCreepDestinationHandler = OnCreepDestination;
        onTowerSoldHandler = OnTowerSold;
        onTowerUpgradedHandler = OnTowerUpgraded;
        onConstructionStartHandler = OnConstructionStart;
        onConstructionCompleteHandler = OnConstructionComplete;
    }

    /// <summary>Creates a bare manager on a new object "AudioManager" unless one lives.</summary>
    public static void Init()
    {
        if (IsLive(instance)) return;
        World.Current.CreateObject("AudioManager").AddComponent<AudioManager>();
    }

    /// <summary>Plays a clip on the manager, creating a bare one first if there is none.</summary>
    public static void PlaySound(SoundClip? clip)
    {
        if (!IsLive(instance)) Init();
        instance!._PlaySound(clip);
    }

    public void _PlaySound(SoundClip? clip)
    {
        if (clip == null || audioSourceList.Count == 0 || sceneObject.world != World.Current) return;
        SoundChannel channel = audioSourceList[GetUnusedAudioSourceID()];
        channel.clip = clip;
        channel.Play();
    }

    /// <summary>The first channel not playing; 0 when all are busy, so the oldest call's channel is reused.</summary>
    public int GetUnusedAudioSourceID()
    {
        for (int i = 0; i < audioSourceList.Count; i++)
            if (!audioSourceList[i].isPlaying) return i;
        return 0;
    }

    public static void SetSFXVolume(float val)
    {
        sfxVolume = val;
        if (World.Current is not null) AudioSystem.Of(World.Current).listenerVolume = val;
    }

    /// <summary>Nothing in this game plays music, so the music volume has nothing to act on.</summary>
    public static void SetMusicVolume(float val) { }

    public static float GetMusicVolume() => musicVolume;
    public static float GetSFXVolume() => sfxVolume;

    /// <summary>The live manager, for tests and tools; none before the first is created.</summary>
    internal static AudioManager? Instance => IsLive(instance) ? instance : null;

    // A manager left in a world that is no longer the live one (a finished run) counts as absent.
    static bool IsLive(AudioManager? manager) => manager.IsAlive() && manager!.sceneObject.world == World.Current;
    internal IReadOnlyList<SoundChannel> Channels => audioSourceList;

    protected override void OnCreate()
    {
        if (IsLive(instance) && instance != this)
        {
            world.Destroy(sceneObject);
            return;
        }
        instance = this;
        thisObj = sceneObject;
        thisT = node;
        world.KeepAcrossLoads(thisObj);

        for (int i = 1; i <= ChannelCount; i++)
        {
            SceneObject obj = world.CreateObject("AudioSource" + i);
            SoundChannel channel = obj.AddComponent<SoundChannel>();
            channel.playOnStart = false;
            channel.loop = false;
            obj.node.SetParent(thisT);
            obj.node.localPosition = Vec3.zero;
            audioSourceList.Add(channel);
        }

        AudioSystem.Of(world).listenerVolume = sfxVolume;
    }

    protected override void OnEnable()
    {
        SpawnManager.onNewWaveE.Subscribe(onNewWaveHandler);
        SpawnManager.onWaveClearedE.Subscribe(onWaveClearedHandler);
        GameControl.onGameOverE.Subscribe(onGameOverHandler);
        Unit.onDestroyedE.Subscribe(onUnitDestroyedHandler);
        UnitCreep.onDestinationE.Subscribe(onCreepDestinationHandler);
        UnitTower.onSoldE.Subscribe(onTowerSoldHandler);
        UnitTower.onUpgradedE.Subscribe(onTowerUpgradedHandler);
        UnitTower.onConstructionStartE.Subscribe(onConstructionStartHandler);
        UnitTower.onConstructionCompleteE.Subscribe(onConstructionCompleteHandler);
    }

    protected override void OnDisable()
    {
        SpawnManager.onNewWaveE.Unsubscribe(onNewWaveHandler);
        SpawnManager.onWaveClearedE.Unsubscribe(onWaveClearedHandler);
        GameControl.onGameOverE.Unsubscribe(onGameOverHandler);
        Unit.onDestroyedE.Unsubscribe(onUnitDestroyedHandler);
        UnitCreep.onDestinationE.Unsubscribe(onCreepDestinationHandler);
        UnitTower.onSoldE.Unsubscribe(onTowerSoldHandler);
        UnitTower.onUpgradedE.Unsubscribe(onTowerUpgradedHandler);
        UnitTower.onConstructionStartE.Unsubscribe(onConstructionStartHandler);
        UnitTower.onConstructionCompleteE.Unsubscribe(onConstructionCompleteHandler);
    }

    void OnNewWave(int waveID) { if (newWaveSound != null) _PlaySound(newWaveSound); }
    void OnWaveCleared(int waveID) { if (waveClearedSound != null) _PlaySound(waveClearedSound); }
    void OnGameOver(bool playerWon)
    {
        SoundClip? clip = playerWon ? gameWonSound : gameLostSound;
        if (clip != null) _PlaySound(clip);
    }
    void OnUnitDestroyed(Unit unit) { if (unit.IsTower() && towerDestroyedSound != null) _PlaySound(towerDestroyedSound); }
    // An arriving creep sounds like a new wave on purpose: the same warning that something got through.
    void OnCreepDestination(UnitCreep creep) { if (newWaveSound != null) _PlaySound(newWaveSound); }
    void OnTowerSold(UnitTower tower) { if (towerSoldSound != null) _PlaySound(towerSoldSound); }
    void OnTowerUpgraded(UnitTower tower) { if (towerUpgradedSound != null) _PlaySound(towerUpgradedSound); }
    void OnConstructionStart(UnitTower tower) { if (towerConstructingSound != null) _PlaySound(towerConstructingSound); }
    void OnConstructionComplete(UnitTower tower) { if (towerConstructedSound != null) _PlaySound(towerConstructedSound); }
}
