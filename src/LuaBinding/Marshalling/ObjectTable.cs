using System.Runtime.InteropServices;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// The .NET objects that Lua userdata of one environment stand for. A userdata holds only a key into this table, behind a
/// per-environment magic number, so Lua never sees a managed address and a foreign userdata is never mistaken for ours.
/// </summary>
/// <remarks>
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
            if (key >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        }
        slots[key] = value;
        Count++;
        return key;
    }

    /// <summary>Remembers the userdata key of a reference-type object, so it is pushed as the same userdata again.</summary>
    public void Remember(object value, int key) => keys[value] = key;

    public bool TryGetKey(object value, out int key) => keys.TryGetValue(value, out key);

    public object? Get(int key) => (uint)key < (uint)slots.Length ? slots[key] : null;

    public void Release(int key)
    {
        if ((uint)key >= (uint)slots.Length || key == 0) return;
        object? value = slots[key];
        if (value is null) return;
        slots[key] = null;
        Count--;
        if (keys.TryGetValue(value, out int current) && current == key) keys.Remove(value);
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = key;
    }

    /// <summary>The object behind the userdata at <paramref name="index"/>, or false when it is not one of ours.</summary>
    public bool TryGet(IntPtr L, int index, out object? value)
    {
        value = null;
        // Null for anything but userdata. Every full userdata a script can get (ours, io files) is at least 16 bytes, and
        // the only light userdata scripts can get point at readable memory (the failure marker, debug.upvalueid), so the
        // header read stays in bounds; the magic number then tells ours apart.
        var payload = (Payload*)LuaNative.ToUserdata(L, index);
        if (payload == null || payload->Magic != Magic) return false;
        value = Get(payload->Key);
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
        freeCount = 0;
        next = 1;
        Count = 0;
    }
}
