/*
 * Covers layer numbers and names: which numbers a mask or an object accepts, and that names belong
 * to the current runtime, so a second runtime starts without those given in the first.
 */
namespace Vorn.Engine.Tests.Core;

public sealed class LayerMaskTests
{
    /// <summary>
    /// C# uses only the low five bits of an int's shift count, so without a range check layer 32 or
    /// -32 would pass for layer 0, and 40 for layer 8.
    /// </summary>
    [Theory]
    [InlineData(1 << 0, 0, true)]
    [InlineData(1 << 0, 32, false)]
    [InlineData(1 << 0, -32, false)]
    [InlineData(1 << 31, 31, true)]
    [InlineData(-1, 40, false)]
    [InlineData(1 << 5, 4, false)]
    public void Contains_knows_only_layers_0_to_31(int mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerMask(mask).Contains(layer));

    [Fact]
    public void Names_map_to_layers_and_masks_of_the_current_runtime_only()
    {
        using (var rt = GameRuntime.CreateHeadless())
        {
            rt.Layers.SetLayerName(9, "Walls");
            Assert.Equal(9, LayerMask.NameToLayer("Walls"));
            Assert.Equal("Walls", LayerMask.LayerToName(9));
            Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
            // Bits 9 and 5 give 512 + 32 = 544; the unknown name adds no bit and does not throw.
            Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Walls", "UI", "Nowhere").value);
            Assert.Throws<ArgumentOutOfRangeException>(() => rt.Layers.SetLayerName(32, "Too far"));
        }
        using (var other = GameRuntime.CreateHeadless())
        {
            Assert.Equal(-1, LayerMask.NameToLayer("Walls"));
            Assert.Equal(("Default", "UI", ""), (LayerMask.LayerToName(0), LayerMask.LayerToName(5), LayerMask.LayerToName(9)));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Objects_take_only_layers_0_to_31(int layer)
    {
        using var rt = GameRuntime.CreateHeadless();
        var obj = new SceneObject("A") { Layer = 3 };
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
        // The refused value leaves the earlier layer in place.
        Assert.Equal(3, obj.Layer);
    }
}
