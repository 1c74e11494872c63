using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>The heap measure: another test allocating meanwhile would be counted, so it runs alone.</summary>
// The managed heap is the process's: another test allocating meanwhile would be counted.
[Collection(ProcessWideState.Name)]
public sealed class ResourcesHelperHeapTests
{
    [Fact]
    public void GetMonoUsedSize_counts_the_bytes_live_on_the_heap()
    {
        // Earlier tests' finalizable garbage is freed only by the collection after its finalizers ran: settled here, it
        // cannot shrink the heap between the two measures.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        float before = ResourcesHelper.GetMonoUsedSize();
        var block = new byte[32 << 20];
        float after = ResourcesHelper.GetMonoUsedSize();
        GC.KeepAlive(block);

        Assert.True(after - before >= 30 << 20, $"{before} then {after}");
    }
}
