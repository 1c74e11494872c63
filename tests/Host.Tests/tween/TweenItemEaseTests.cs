/*
 * Checks how a TweenItem turns its mEaseType into a curve delegate. Each test lists one ProbeItem
 * with the shared TweenHelper, advances the clock and walks the list, since the curve is read
 * after a first step, and then inspects the delegate.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Tween;

public sealed class TweenItemEaseTests : IDisposable
{
    // A fresh host per test: its shared scheduler follows scaled time.
    private readonly HostContext host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Expected names are built by lowering the first letter, so EaseInQuad must map to easeInQuad,
    /// and a new enum member needs a curve of that name. The four raw numbers must fall back to
    /// linear.
    /// </summary>
    public static TheoryData<int, string> Choices()
    {
        var data = new TheoryData<int, string> { { 0, "linear" }, { 34, "linear" }, { -1, "linear" }, { 1000, "linear" } };
        foreach (var type in Enum.GetValues<TweenEaseType>())
            if (type != TweenEaseType.None) data.Add((int)type, char.ToLowerInvariant(type.ToString()[0]) + type.ToString()[1..]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_ease_type_selects_the_curve_of_its_name(int easeType, string curve)
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        TweenHelper.Inst.Init();
        TweenHelper.Inst.SetUnScale(false);
        var item = new ProbeItem { mOwner = new SceneObject("Owner"), time = 1f, mEaseType = (TweenEaseType)easeType };
        TweenHelper.Inst.AddItem(item);
        rt.Step();
        TweenHelper.Inst.Update();
        Assert.Equal(curve, item.Ease!.Method.Name);
        var reference = typeof(TweenEaseAlgorithm).GetMethod(curve)!;
        foreach (float v in new[] { 0.1f, 0.37f, 0.9f })
            Assert.Equal((float)reference.Invoke(null, [2f, -3f, v])!, item.Ease(2f, -3f, v));
    }

    /// <summary>
    /// The first step settles the curve; changing mEaseType afterwards has no effect on an item
    /// already running.
    /// </summary>
    [Fact]
    public void The_curve_is_chosen_once()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        TweenHelper.Inst.Init();
        var item = new ProbeItem { mOwner = new SceneObject("Owner"), time = 1f, mEaseType = TweenEaseType.EaseInQuad };
        TweenHelper.Inst.AddItem(item);
        rt.Step();
        TweenHelper.Inst.Update();
        item.mEaseType = TweenEaseType.Spring;
        rt.Step();
        TweenHelper.Inst.Update();
        Assert.Equal("easeInQuad", item.Ease!.Method.Name);
    }
}
