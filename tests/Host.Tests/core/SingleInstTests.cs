namespace Vorn.Host.Tests.Core;

public sealed class SingleInstTests
{
    public sealed class CountedService : SingleInst<CountedService>
    {
        public static int Constructed;
        public CountedService() { Constructed++; }
    }

    [Fact]
    public void Inst_constructs_once_and_returns_the_same_object()
    {
        var first = CountedService.Inst;
        var second = CountedService.Inst;

        Assert.Same(first, second);
        Assert.Equal(1, CountedService.Constructed);
    }
}
