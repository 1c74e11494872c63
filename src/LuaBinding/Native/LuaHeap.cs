using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.LuaBinding.Native;

/// <summary>
/// The allocator of every Lua state the binding makes: it counts the bytes a state holds and refuses to grow past the
/// state's limit, which Lua turns into its own "not enough memory" error.
/// </summary>
/// <remarks>
/// The limit is enforced only while <see cref="Heap.Guarded"/> is set, that is while Lua code runs inside a protected
/// call the host made. Host code pushing values (on the .NET side of a call) is never refused: a Lua error raised there
/// would unwind through .NET frames. The allocator is a static method callable from unmanaged code, valid for the life
/// of the process, and never lets an exception out.
/// </remarks>
internal static unsafe class LuaHeap
{
    /// <summary>Per-state bookkeeping, in native memory so that the allocator needs no managed object.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Heap
    {
        /// <summary>Bytes the state holds now.</summary>
        public long Used;

        /// <summary>Bytes the state may hold while guarded.</summary>
        public long Limit;

        /// <summary>Non-zero while Lua runs inside a protected call of the host: only then may growth be refused.</summary>
        public int Guarded;

        /// <summary>A spin lock between the interrupt thread (setting hooks on the state) and the final free of the state.</summary>
        public int Gate;

        /// <summary>Set once the state's own block is freed: nothing may touch the state afterwards.</summary>
        public int Freed;

        /// <summary>The first block a state allocates, which is the state itself; its free is the last act of lua_close.</summary>
        public IntPtr MainBlock;
    }

    public static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator => &Allocate;

    public static Heap* Create(long limit)
    {
        var heap = (Heap*)NativeMemory.AllocZeroed((nuint)sizeof(Heap));
        heap->Limit = limit;
        return heap;
    }

    public static void Destroy(Heap* heap) => NativeMemory.Free(heap);

    public static void EnterGate(Heap* heap)
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref heap->Gate, 1, 0) != 0) spin.SpinOnce();
    }

    public static void LeaveGate(Heap* heap) => Volatile.Write(ref heap->Gate, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* userData, void* block, nuint oldSize, nuint newSize)
    {
        var heap = (Heap*)userData;
        // Without a block, oldSize is the kind of object being made, not a size.
        long old = block == null ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            if (block == null) return null;
            heap->Used -= old;
            if ((IntPtr)block == heap->MainBlock)
            {
                EnterGate(heap);
                heap->Freed = 1;
                LeaveGate(heap);
            }
            NativeMemory.Free(block);
            return null;
        }
        long growth = (long)newSize - old;
        if (growth > 0 && heap->Guarded != 0 && heap->Used + growth > heap->Limit) return null;
        void* result;
        try
        {
            result = NativeMemory.Realloc(block, newSize);
        }
        catch (Exception)
        {
            // Lua counts on shrinking never failing; the old block is still good then.
            return growth <= 0 ? block : null;
        }
        heap->Used += growth;
        if (heap->MainBlock == IntPtr.Zero) heap->MainBlock = (IntPtr)result;
        return result;
    }
}
