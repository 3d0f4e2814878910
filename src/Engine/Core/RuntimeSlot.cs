namespace CityBus.Engine;

/// <summary>
/// A static value that belongs to one run: each <see cref="Runtime"/> keeps its own, made from the initial value
/// on first use, so a new host starts with none of what an earlier one left behind. Code on the main thread sees
/// its current runtime's value; code with no current runtime (a worker thread) sees the newest runtime's; before
/// any runtime exists, one value of the slot's own.
/// </summary>
public sealed class RuntimeSlot<T>
{
    private sealed class Box(T value)
    {
        public T Value = value;
    }

    private readonly int index = Runtime.NewSlotIndex();
    private readonly Func<T>? initial;
    private readonly Box outside;

    public RuntimeSlot(Func<T>? initial = null)
    {
        this.initial = initial;
        outside = NewBox();
    }

    public T Value
    {
        get => Here.Value;
        set => Here.Value = value;
    }

    private Box NewBox() => new(initial is null ? default! : initial());

    private Box Here
    {
        get
        {
            var rt = Runtime.CurrentOrNull ?? Runtime.Newest;
            if (rt is null) return outside;
            if (rt.SlotValue(index) is Box held) return held;
            return (Box)rt.AddSlotValue(index, NewBox());
        }
    }
}
