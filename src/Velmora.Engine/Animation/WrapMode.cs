namespace Vm.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (a clip's own Default means Once).</summary>
    Default = 0,
    /// <summary>Plays to the end, then the state stops.</summary>
    Once = 1,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Holds the last frame and keeps playing it.</summary>
    ClampForever = 8,
}
