/*
 * Checks the item pools held by the shared TweenHelper, through the generic GetItem and ReturnItem
 * and their counterparts that take a Type. An item goes into the pool of the class named in the
 * call and comes out of that pool only; an empty pool makes a new item. Init must run first, which
 * the constructor sees to.
 */
using vorn.framework;

namespace Vorn.Host.Tests.Tween;

public sealed class TweenItemPoolTests : IDisposable
{
    // A host of the test's own, whose scheduler holds the pools.
    private readonly HostContext host = new();
    private readonly TweenHelper helper;

    public TweenItemPoolTests()
    {
        helper = TweenHelper.Inst;
        helper.Init();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A pooled item is not reset: time is still 3 when it comes back, so a caller has to set what
    /// it relies on.
    /// </summary>
    [Fact]
    public void Returned_items_come_back_once_then_new_ones_are_made()
    {
        var first = helper.GetItem<ProbeItem>();
        first.time = 3f;
        helper.ReturnItem(first);

        var again = helper.GetItem<ProbeItem>();
        Assert.Same(first, again);
        Assert.Equal(3f, again.time);
        var next = helper.GetItem<ProbeItem>();
        Assert.NotSame(first, next);
    }

    [Fact]
    public void Pools_are_kept_by_the_exact_class_given()
    {
        var other = new OtherProbeItem();
        helper.ReturnItem(other);
        Assert.NotSame(other, helper.GetItem<ProbeItem>());
        Assert.Same(other, helper.GetItem<OtherProbeItem>());

        // Returned under its base class, it is handed out for the base class only.
        helper.ReturnItem<ProbeItem>(other);
        Assert.NotSame(other, helper.GetItem<OtherProbeItem>());
        Assert.Same(other, helper.GetItem<ProbeItem>());
    }

    /// <summary>
    /// First in, first out.
    /// </summary>
    [Fact]
    public void Items_leave_the_pool_in_the_order_they_were_returned()
    {
        var a = new ProbeItem();
        var b = new ProbeItem();
        helper.ReturnItem(a);
        helper.ReturnItem(b);
        Assert.Same(a, helper.GetItem<ProbeItem>());
        Assert.Same(b, helper.GetItem<ProbeItem>());
    }

    /// <summary>
    /// Both forms work on the same pools, whichever one is used to return or to fetch. With nothing
    /// pooled, the Type form creates the requested class.
    /// </summary>
    [Fact]
    public void Type_twins_share_the_generic_pools()
    {
        var item = new ProbeItem();
        helper.ReturnItem(typeof(ProbeItem), item);
        Assert.Same(item, helper.GetItem<ProbeItem>());

        helper.ReturnItem(item);
        Assert.Same(item, helper.GetItem(typeof(ProbeItem)));
        Assert.IsType<OtherProbeItem>(helper.GetItem(typeof(OtherProbeItem)));
        Assert.IsType<TweenItem>(helper.GetItem(typeof(TweenItem)));
    }

    /// <summary>
    /// One type is not a TweenItem, one is abstract and one lacks a parameterless constructor, so
    /// none can be created on demand.
    /// </summary>
    public static TheoryData<Type> NotItemClasses() => new(typeof(string), typeof(AbstractItem), typeof(NoDefaultConstructorItem));

    [Theory]
    [MemberData(nameof(NotItemClasses))]
    public void Type_twins_refuse_types_that_are_not_item_classes(Type type)
    {
        var e = Assert.Throws<ArgumentException>(() => helper.GetItem(type));
        Assert.Contains("TweenItem", e.Message);
    }

    /// <summary>
    /// The last line shows that the refused return left nothing behind: the pool still yields an
    /// item of the proper class.
    /// </summary>
    [Fact]
    public void An_item_cannot_be_pooled_under_a_class_it_is_not_or_as_absent()
    {
        Assert.Throws<ArgumentException>(() => helper.ReturnItem(typeof(OtherProbeItem), new ProbeItem()));
        Assert.Throws<ArgumentNullException>(() => helper.ReturnItem<ProbeItem>(null!));
        Assert.IsType<OtherProbeItem>(helper.GetItem(typeof(OtherProbeItem)));
    }

    public abstract class AbstractItem : TweenItem { }

    public class NoDefaultConstructorItem : TweenItem
    {
        public NoDefaultConstructorItem(int n) { time = n; }
    }
}
