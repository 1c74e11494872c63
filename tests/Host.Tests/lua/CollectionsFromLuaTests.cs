/*
 * Runs Lua snippets in an environment built from the host's export registry, then checks from C#
 * both the values they return and the host objects they changed. Run hands back the values in the
 * order of the Lua return statement, with Lua integers as long and Lua floats as double, which is
 * why the expected arrays mix 2L and 1.25. xUnit builds a new instance for each test, so globals
 * set by one script are not there for the next test.
 */
using Vorn.Host.Tests.Assets;
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// The host's lists and dictionaries as scripts use them, with the host's own export list: an item record's float lists,
/// the bundles' dependency table, the sprite helpers' lists and the timing probes. Lists index from 0.
/// </summary>
public sealed class CollectionsFromLuaTests : IDisposable
{
    private readonly AssetFolder f = new();
    private readonly LuaEnvironment env = new(LuaExports.CreateRegistry());

    public void Dispose()
    {
        // The environment goes first, while the fixture behind the objects its scripts may still
        // hold exists.
        env.Dispose();
        f.Dispose();
    }

    private object?[] Run(string code) => env.DoString(code);

    [Fact]
    public void A_script_reads_changes_and_replaces_the_float_lists_of_an_item_record()
    {
        var results = Run("""
            local item = host.GameItem()
            item:setEquipData({ addition_attr_val_list = { 0.5, 1.25 }, strengthen_attr_val_list = { 9 } })
            item:SetEquipSlotAttribute(-1, 0.1)
            local data = item.equip.equipData
            local values = data.addition_attr_val_list
            local sum, keys = 0, ""
            for i, v in pairs(values) do sum = sum + v keys = keys .. i end
            values[0] = 2.5                                  -- the record's own list: no write-back needed
            data.skill_list = { 3, 4.5 }                     -- a new list in the record's copy, stored back below
            item.equip.equipData = data
            return #values, values[1], sum, keys, data.strengthen_attr_val_list[0], data.slot_attr[0], #data.skill_list, item
            """);

        // The sum is 0.5 + 1.25 = 1.75 because the loop runs before values[0] becomes 2.5, and
        // "01" shows the keys starting at 0. The slot attribute was stored as a float, so it comes
        // back as 0.1f widened to double, which is not equal to 0.1.
        Assert.Equal([2L, 1.25, 1.75, "01", 9.0, (double)0.1f, 2L], results[..7]);
        var item = (GameItem)results[7]!;
        Assert.Equal([2.5f, 1.25f], item.equip.equipData.addition_attr_val_list);
        Assert.Equal([3f, 4.5f], item.equip.equipData.skill_list);
    }

    /// <summary>
    /// Item numbers in these messages count from 1, as in the Lua table being converted: { 1, 'x' }
    /// fails at item 2 and { 1.5 } at item 1, because that list takes integers.
    /// </summary>
    [Theory]
    [InlineData("data.skill_list = { 1, 'x' }", "EquipData.skill_list", "item 2: number")]
    [InlineData("data.slot_attr = 'none'", "EquipData.slot_attr", "table of number expected, got string")]
    [InlineData("data.addition_attr_type_list = { 1.5 }", "EquipData.addition_attr_type_list", "item 1: integer")]
    public void A_wrong_element_in_a_record_list_is_an_error_naming_the_field(string assignment, string field, string problem)
    {
        var e = Assert.Throws<LuaException>(() => Run($"local data = host.GameItem().equip.equipData {assignment}"));
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_bundle_dependency_table_is_read_walked_and_replaced_from_a_script()
    {
        var results = Run("""
            local helper = host.vorn.framework.GameAssetBundleHelper
            helper.m_dependsList = { ui = { "base", "fonts" } }
            local deps, walked = helper.m_dependsList, ""
            for name, list in pairs(deps) do
              for i, dep in pairs(list) do walked = walked .. name .. i .. dep .. " " end
            end
            deps["ui"]:Add("icons")
            return #deps["ui"], deps["ui"][0], walked
            """);

        // The length is 3 because Add runs before the return, while walked was built earlier and
        // so lacks "icons".
        Assert.Equal([3L, "base", "ui0base ui1fonts "], results);
        Assert.Equal(["base", "fonts", "icons"], GameAssetBundleHelper.m_dependsList!["ui"]);
    }

    [Fact]
    public void The_sprite_helpers_lists_are_walked_and_a_list_made_in_Lua_is_filled_by_the_host()
    {
        f.Resource("sheets/items.png", AssetFolder.Png(2, 1));
        f.Resource("sheets/items.sprite.json", """{ "sprites": [ { "name": "sword", "rect": [0, 0, 1, 1] }, { "name": "shield", "rect": [1, 0, 1, 1] } ] }""");
        f.AtlasBundle("more", "more_atlas", "axe", "bow");

        // mine is left global so that the later DoString calls can reach the list; out is local
        // and comes back as the result.
        var names = Run("""
            local helper = host.vorn.framework.SpriteAtlasHelper
            local out = ""
            for i, sprite in pairs(helper.LoadMultipleSpriteUseRes("sheets/items")) do out = out .. i .. sprite.Name .. " " end
            mine = host.System.Collections.Generic.List_Sprite()
            helper.LoadMultipleSpritesUseBundle("more", mine)
            return out
            """);
        // The list is polled until both sprites are in it, not read straight after the call. The
        // cast must be to long, since the boxed Lua integer unboxes to no other type.
        f.StepUntil(() => (long)env.DoString("return #mine")[0]! == 2);

        Assert.Equal("0sword 1shield ", names[0]);
        Assert.Equal("bow", env.DoString("return mine[1].Name")[0]);
    }

    [Fact]
    public void The_timing_probes_are_walked_with_their_stopwatches()
    {
        var results = Run("""
            local probes = host.Test.TimeDebug
            probes.DebugUseTime("load", true)
            local out = ""
            for tag, watch in pairs(probes.cacheTime) do out = out .. tag .. tostring(watch.IsRunning) end
            return out, #probes.cacheTime
            """);

        // The tag and the running state are joined as "load" + "true"; a count of 1 also shows
        // that no other probe was in the table.
        Assert.Equal(["loadtrue", 1L], results);
    }
}
