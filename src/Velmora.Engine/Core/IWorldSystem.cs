namespace Vm.Engine;

/// <summary>An engine service that takes part in the frame: the UI, pointer hover, animation and the like.</summary>
public interface IWorldSystem
{
    /// <summary>After the input snapshot; widget events and pointer enter/leave run here.</summary>
    void OnInput(World world) { }

    /// <summary>After routines, before drawing.</summary>
    void OnLayout(World world) { }

    /// <summary>After the world has torn down a scene's objects.</summary>
    void OnSceneUnloaded(World world) { }
}
