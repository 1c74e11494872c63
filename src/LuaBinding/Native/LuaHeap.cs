using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.LuaBinding.Native;

/// <summary>
/// The allocator of every Lua state the binding makes: it counts the bytes a state holds and refuses to grow past the
/// state's limit, which Lua turns into its own "not enough memory" error.
/// </summary>
/// <remarks>
/// Small blocks (up to <see cref="PooledLimit"/> bytes) come from per-state free lists carved out of larger chunks, not
/// from the C allocator: scripts make and drop short-lived vectors and strings by the thousand each frame, and the C
/// allocator's slow path for that churn cost more than the script itself. The chunks are given back when the state is
/// destroyed. The limit is enforced only while <see cref="Heap.Guarded"/> is set, that is while Lua code runs inside a protected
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

        /// <summary>The chunks the small blocks are carved from, linked through their first word.</summary>
        public IntPtr Chunks;

        /// <summary>Per size class, the first free block, each free block holding the address of the next.</summary>
        public fixed long Free[Classes];
    }

    /// <summary>The largest block served from the free lists; larger ones go to the C allocator.</summary>
    public const int PooledLimit = Classes * Granule;

    // Size classes are multiples of 16 bytes, the alignment the C allocator gives and Lua expects.
    private const int Granule = 16;
    private const int Classes = 16;
    private const int ChunkBytes = 16 << 10;

    public static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator => &Allocate;

    public static Heap* Create(long limit)
    {
        var heap = (Heap*)NativeMemory.AllocZeroed((nuint)sizeof(Heap));
        heap->Limit = limit;
        return heap;
    }

    public static void Destroy(Heap* heap)
    {
        for (var chunk = heap->Chunks; chunk != IntPtr.Zero;)
        {
            var next = *(IntPtr*)chunk;
            NativeMemory.Free((void*)chunk);
            chunk = next;
        }
        NativeMemory.Free(heap);
    }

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
            Release(heap, block, (nuint)old);
            return null;
        }
        long growth = (long)newSize - old;
        if (growth > 0 && heap->Guarded != 0 && heap->Used + growth > heap->Limit) return null;
        void* result;
        try
        {
            result = Resize(heap, block, (nuint)old, newSize);
        }
        catch (Exception)
        {
            result = null;
        }
        // Lua counts on shrinking never failing; the old block is still good then (and, pooled, still big enough).
        if (result == null) return growth <= 0 ? block : null;
        heap->Used += growth;
        if (heap->MainBlock == IntPtr.Zero) heap->MainBlock = (IntPtr)result;
        return result;
    }

    /// <summary>The size class of a block of <paramref name="size"/> bytes, or -1 when the C allocator serves it.</summary>
    private static int ClassOf(nuint size) => size <= PooledLimit ? (int)((size - 1) / Granule) : -1;

    private static void* Resize(Heap* heap, void* block, nuint oldSize, nuint newSize)
    {
        int to = ClassOf(newSize);
        if (block == null) return to >= 0 ? Take(heap, to) : NativeMemory.Alloc(newSize);
        int from = ClassOf(oldSize);
        if (from < 0 && to < 0) return NativeMemory.Realloc(block, newSize);
        if (from == to) return block;
        void* moved = to >= 0 ? Take(heap, to) : NativeMemory.Alloc(newSize);
        if (moved == null) return null;
        Buffer.MemoryCopy(block, moved, (long)newSize, (long)Math.Min(oldSize, newSize));
        Release(heap, block, oldSize);
        return moved;
    }

    private static void Release(Heap* heap, void* block, nuint size)
    {
        int c = ClassOf(size);
        if (c < 0)
        {
            NativeMemory.Free(block);
            return;
        }
        *(long*)block = heap->Free[c];
        heap->Free[c] = (long)block;
    }

    /// <summary>A block of size class <paramref name="c"/> from its free list, refilled from a new chunk when empty.</summary>
    private static void* Take(Heap* heap, int c)
    {
        long first = heap->Free[c];
        if (first == 0)
        {
            var chunk = (byte*)NativeMemory.Alloc(ChunkBytes);
            if (chunk == null) return null;
            *(IntPtr*)chunk = heap->Chunks;
            heap->Chunks = (IntPtr)chunk;
            // The first granule holds the link; the rest is cut into blocks of the class, threaded into its list.
            int size = (c + 1) * Granule;
            long next = 0;
            for (int at = ChunkBytes - size; at >= Granule; at -= size)
            {
                *(long*)(chunk + at) = next;
                next = (long)(chunk + at);
            }
            first = next;
        }
        heap->Free[c] = *(long*)first;
        return (void*)first;
    }
}
