/*
 * Gives broken JSON to the scene reader and the template reader and checks that both report the
 * same document name, line and column.
 */
namespace Vorn.Engine.Tests.Scenes;

/// <summary>Where a scene or template document stops being JSON, counted as editors count lines and columns.</summary>
public sealed class SceneJsonErrorTests
{
    /// <summary>
    /// Columns count from one: in the first case two spaces and 17 more characters precede the
    /// bracket, giving 20. A document that ends early is reported one past its last character, here
    /// 34 + 1.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "{ \"objects\": [\n  { \"name\": \"Rock\" ]\n}", "Level: not valid JSON at line 2, column 20: ']' is invalid without a matching open." },
        { "{ \"objects\": [ { \"name\": \"Rock\" } ", "Level: not valid JSON at line 1, column 35: " },
        { "\n\n\n{ \"objects\": [ { \"name\": Rock } ] }", "Level: not valid JSON at line 4, column 26: " },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ScenesAndTemplatesSayTheLineAndColumnFromOne(string json, string start)
    {
        using var t = new TestRuntime();

        var scene = Assert.Throws<FormatException>(() => SceneReader.Read(json, "Level", null));
        var template = Assert.Throws<FormatException>(() => ObjectTemplate.Read("Level", json));

        Assert.StartsWith(start, scene.Message);
        Assert.StartsWith(start, template.Message);
        // System.Text.Json adds these zero-based positions to its own messages, where they would
        // contradict the one-based ones.
        Assert.DoesNotContain("LineNumber", scene.Message);
        Assert.DoesNotContain("BytePositionInLine", scene.Message);
    }
}
