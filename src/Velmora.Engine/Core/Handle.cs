using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// A reference to a scene object, node or component that remembers which life of its object it was taken in.
/// It reads as absent once the object is destroyed, and stays absent when a pool brings the same object back as
/// a new copy (<see cref="World.TryReinstantiate"/>), where a plain reference would see the new life as the old.
/// Hold one wherever a component keeps a pooled object across frames.
/// </summary>
public readonly struct Handle<T> where T : class
{
    // What the target is, found once when the handle is taken: the check (asked every step by aims and
    // flights) then reads the owner without a type test.
    const byte None = 0, OfComponent = 1, OfNode = 2, OfObject = 3;

    readonly T? target;
    readonly int generation;
    readonly byte kind;

    public Handle(T? target)
    {
        this.target = target;
        switch (target)
        {
            case null: kind = None; break;
            case Component c: kind = OfComponent; generation = c.sceneObject?.generation ?? 0; break;
            case Node n: kind = OfNode; generation = n.sceneObject.generation; break;
            case SceneObject o: kind = OfObject; generation = o.generation; break;
            default: throw new ArgumentException("a handle holds a scene object, a node or a component", nameof(target));
        }
    }

    /// <summary>The target while it lives the life it had when the handle was taken.</summary>
    public bool IsAlive
    {
        get
        {
            SceneObject? owner;
            switch (kind)
            {
                case OfComponent:
                    var c = Unsafe.As<Component>(target!);
                    if (c.destroyed) return false;
                    owner = c.sceneObject;
                    break;
                case OfNode: owner = Unsafe.As<Node>(target!).sceneObject; break;
                case OfObject: owner = Unsafe.As<SceneObject>(target!); break;
                default: return false;
            }
            return owner is not null && !owner.destroyed && owner.generation == generation;
        }
    }

    /// <summary>The target, or null once it is gone or reused.</summary>
    public T? Get() => IsAlive ? target : null;

    public static implicit operator Handle<T>(T? target) => new(target);
}
