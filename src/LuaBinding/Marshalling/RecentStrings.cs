using System.Text;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// The texts of the Lua strings an environment handed the host lately, keyed by their bytes: a script that passes the same
/// text again (a status line set every frame, a path looked up each time, a row's text scrolled back into view) gets the
/// .NET string made the first time instead of a new one. Strings longer than <see cref="MaxBytes"/> are not kept.
/// </summary>
/// <remarks>
/// <see cref="Ways"/> entries per set, chosen by the bytes' hash; a miss replaces the entry of the set used least lately
/// and reuses its byte buffer, so it costs the new string alone, as reading without the cache would. At most
/// <see cref="Capacity"/> texts are kept (a few hundred kilobytes at worst). One environment's, used on its thread only.
/// </remarks>
internal sealed class RecentStrings
{
    public const int MaxBytes = 64, Capacity = 1024, Ways = 8;
    private const int Sets = Capacity / Ways;

    private readonly Entry[] entries = new Entry[Capacity];
    private uint clock;

    /// <summary>The text of <paramref name="bytes"/> (UTF-8; invalid bytes become U+FFFD), the same string as last time when it was read lately.</summary>
    public string Get(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return "";
        if (bytes.Length > MaxBytes) return Encoding.UTF8.GetString(bytes);
        var h = new HashCode();
        h.AddBytes(bytes);
        int hash = h.ToHashCode();
        var set = entries.AsSpan((hash & (Sets - 1)) * Ways, Ways);
        uint now = ++clock;
        int oldest = 0;
        for (int way = 0; way < Ways; way++)
        {
            ref var e = ref set[way];
            if (e.Hash == hash && e.Text is not null && bytes.SequenceEqual(e.Bytes.AsSpan(0, e.Length)))
            {
                e.Used = now;
                return e.Text;
            }
            // Unsigned age, so the order holds when the clock wraps.
            if (now - e.Used > now - set[oldest].Used) oldest = way;
        }
        ref var slot = ref set[oldest];
        slot.Bytes ??= new byte[MaxBytes];
        bytes.CopyTo(slot.Bytes);
        slot.Length = bytes.Length;
        slot.Hash = hash;
        slot.Used = now;
        slot.Text = Encoding.UTF8.GetString(bytes);
        return slot.Text;
    }

    private struct Entry
    {
        public int Hash;
        public int Length;
        public uint Used;
        public byte[]? Bytes;
        public string? Text;
    }
}
