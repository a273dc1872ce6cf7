namespace Vm.Engine;

/// <summary>Whether a destroyed copy can be brought back by <see cref="World.TryReinstantiate"/>.</summary>
public enum ReuseState
{
    /// <summary>It can come back now.</summary>
    Ready,
    /// <summary>Not yet: it is still alive, or a start of its earlier life is still queued.</summary>
    Later,
    /// <summary>Never: it was not made to be reused, or it no longer has its original's shape.</summary>
    Never,
}
