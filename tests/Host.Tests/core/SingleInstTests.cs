/*
 * Checks that SingleInst builds its object on first use and keeps it for one HostContext, so the
 * next context gets a new one.
 */
using vorn.framework;

namespace Vorn.Host.Tests.Core;

public sealed class SingleInstTests
{
    public sealed class CountedService : SingleInst<CountedService>
    {
        public static int Constructed;
        public CountedService() { Constructed++; }
    }

    [Fact]
    public void Inst_constructs_once_per_host_and_returns_the_same_object()
    {
        // The static counter outlives both contexts, so the test measures the growth from here.
        int before = CountedService.Constructed;
        CountedService first, second, next;
        using (new HostContext())
        {
            first = CountedService.Inst;
            second = CountedService.Inst;
        }
        using (new HostContext()) next = CountedService.Inst;

        Assert.Same(first, second);
        Assert.NotSame(first, next);
        Assert.Equal(before + 2, CountedService.Constructed);
    }
}
