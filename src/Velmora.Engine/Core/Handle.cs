namespace Vm.Engine;

/// <summary>
/// A reference to a scene object, node or component that remembers which life of its object it was taken in.
/// It reads as absent once the object is destroyed, and stays absent when a pool brings the same object back as
/// a new copy (<see cref="World.TryReinstantiate"/>), where a plain reference would see the new life as the old.
/// Hold one wherever a component keeps a pooled object across frames.
/// </summary>
public readonly struct Handle<T> where T : class
{
    readonly T? target;
    readonly int generation;

    public Handle(T? target)
    {
        this.target = target;
        generation = OwnerOf(target)?.generation ?? 0;
    }

    static SceneObject? OwnerOf(T? target) => target switch
    {
        null => null,
        Component c => c.sceneObject,
        Node n => n.sceneObject,
        SceneObject o => o,
        _ => throw new ArgumentException("a handle holds a scene object, a node or a component", nameof(target)),
    };

    /// <summary>The target while it lives the life it had when the handle was taken.</summary>
    public bool IsAlive
    {
        get
        {
            if (target is Component c)
            {
                var o = c.sceneObject;
                return !c.destroyed && o is not null && !o.destroyed && o.generation == generation;
            }
            var owner = OwnerOf(target);
            return owner is not null && !owner.destroyed && owner.generation == generation;
        }
    }

    /// <summary>The target, or null once it is gone or reused.</summary>
    public T? Get() => IsAlive ? target : null;

    public static implicit operator Handle<T>(T? target) => new(target);
}
