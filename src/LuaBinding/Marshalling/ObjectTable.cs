using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// The .NET objects that Lua userdata of one environment stand for. A userdata holds only a key into this table, behind a
/// per-environment magic number, so Lua never sees a managed address and a foreign userdata is never mistaken for ours.
/// </summary>
/// <remarks>
/// <para>
/// A value type sits here in a box that is its userdata's own: nothing outside a single call ever holds it (whatever
/// hands one out copies it first). So when the userdata is collected its box is kept for the next copy of that type
/// to go into, and a script making vectors and colours every frame makes no garbage on the host side.
/// </para>
/// Lua may run a collection (and so call <see cref="Release"/> from a userdata's finalizer) inside any allocation, so every
/// method leaves the table consistent before it calls into Lua.
/// </remarks>
internal sealed unsafe class ObjectTable
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Payload
    {
        public ulong Magic;
        public int Key;
        public int Unused;
    }

    private object?[] slots = new object?[64];
    private int[] free = new int[64];
    private int freeCount;
    private int next = 1; // key 0 is never used, so a zeroed payload is never valid
    private readonly Dictionary<object, int> keys = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, Stack<object>> spareBoxes = new();

    /// <summary>Spare boxes kept per value type; more than this are left to the collector.</summary>
    internal const int MaxSpareBoxes = 1 << 16;

    public ObjectTable(ulong magic) => Magic = magic;

    /// <summary>Marks our userdata; its top bits make it an address no process can have, so a pointer never matches.</summary>
    public ulong Magic { get; }

    public int Count { get; private set; }

    public int Add(object value)
    {
        int key;
        if (freeCount > 0) key = free[--freeCount];
        else
        {
            key = next++;
            if (key >= slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                // The free list can hold every key there is, so releasing (during Lua's collection, in a frame) never grows it.
                Array.Resize(ref free, slots.Length);
            }
        }
        slots[key] = value;
        Count++;
        return key;
    }

    /// <summary>Remembers the userdata key of a reference-type object, so it is pushed as the same userdata again.</summary>
    public void Remember(object value, int key) => keys[value] = key;

    public bool TryGetKey(object value, out int key) => keys.TryGetValue(value, out key);

    /// <summary>The object of a key; absent for a free key and for the negative keys of inline values.</summary>
    public object? Get(int key) => (uint)key < (uint)slots.Length ? slots[key] : null;

    public void Release(int key)
    {
        if ((uint)key >= (uint)slots.Length || key == 0) return;
        object? value = slots[key];
        if (value is null) return;
        slots[key] = null;
        Count--;
        if (value.GetType().IsValueType) KeepBox(value);
        else if (keys.TryGetValue(value, out int current) && current == key) keys.Remove(value);
        free[freeCount++] = key;
    }

    /// <summary>A box holding <paramref name="value"/> for a new userdata: a spare one of its type if there is one, else a new one.</summary>
    public object Box<T>(in T value) where T : struct
    {
        if (spareBoxes.TryGetValue(typeof(T), out var spare) && spare.TryPop(out var box))
        {
            Unsafe.Unbox<T>(box) = value;
            return box;
        }
        return value;
    }

    /// <summary>Spare boxes of <paramref name="type"/> waiting for reuse (for tests).</summary>
    internal int SpareBoxes(Type type) => spareBoxes.TryGetValue(type, out var spare) ? spare.Count : 0;

    /// <summary>Takes back a box made by <see cref="Box{T}"/> that nothing holds any more.</summary>
    public void KeepBox(object box)
    {
        var type = box.GetType();
        if (!spareBoxes.TryGetValue(type, out var spare)) spareBoxes[type] = spare = new Stack<object>();
        if (spare.Count < MaxSpareBoxes) spare.Push(box);
    }

    /// <summary>The payload of our userdata at <paramref name="index"/>, or null when it is not one of ours.</summary>
    public Payload* PayloadAt(IntPtr L, int index)
    {
        // Null for anything but userdata. Every full userdata a script can get (ours, io files) is at least 16 bytes, and
        // the only light userdata scripts can get point at readable memory (the failure marker, debug.upvalueid), so the
        // header read stays in bounds; the magic number then tells ours apart.
        var payload = (Payload*)LuaNative.ToUserdata(L, index);
        return payload == null || payload->Magic != Magic ? null : payload;
    }

    /// <summary>
    /// The object in this table behind the userdata at <paramref name="index"/> (a value type's own box, not a copy), or
    /// false when it is not one of ours or holds an inline value (see <see cref="InlineValue"/>).
    /// </summary>
    public bool TryGetHeld(IntPtr L, int index, out object? value)
    {
        var payload = PayloadAt(L, index);
        value = payload == null ? null : Get(payload->Key);
        return value is not null;
    }

    /// <summary>Frees the key of a userdata being collected and voids its payload, so a repeated call does nothing.</summary>
    public void ReleaseUserdata(IntPtr L, int index)
    {
        if (LuaNative.Type(L, index) != LuaNative.TypeUserdata) return;
        var payload = (Payload*)LuaNative.ToUserdata(L, index);
        if (payload == null || payload->Magic != Magic) return;
        int key = payload->Key;
        payload->Magic = 0;
        payload->Key = 0;
        Release(key);
    }

    public void Clear()
    {
        Array.Clear(slots);
        keys.Clear();
        spareBoxes.Clear();
        freeCount = 0;
        next = 1;
        Count = 0;
    }
}
