using System.Collections;

namespace Vm.Engine;

/// <summary>
/// The draw list's storage: widgets kept in slots of a struct array, so filling it thousands of times a frame
/// stores references without the element type check an array of a non-sealed class asks for on every store.
/// </summary>
internal sealed class WidgetList : IReadOnlyList<UIWidget>
{
    struct Slot
    {
        public UIWidget widget;
    }

    Slot[] slots = new Slot[64];
    int count;

    public int Count => count;

    public UIWidget this[int index] => (uint)index < (uint)count ? slots[index].widget : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(UIWidget w)
    {
        if (count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[count++].widget = w;
    }

    public void Clear()
    {
        Array.Clear(slots, 0, count);
        count = 0;
    }

    public IEnumerator<UIWidget> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return slots[i].widget;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
