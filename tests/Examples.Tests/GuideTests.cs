/*
 * Holds the scripting guide to the example games on disk, and checks the links of the script pages
 * and the examples' README. The guide is read once into a static string with its line endings made
 * `\n`, which the snippet pattern and the text comparison need. The theory goes from each example
 * folder to its snippet and the first fact goes from the snippets back to the folders, so together
 * they demand one snippet per example.
 */
using System.Text.RegularExpressions;

namespace Vorn.Examples.Tests;

/// <summary>The scripting guide against the example games it shows, and the links of every page of docs/scripting.</summary>
public sealed partial class GuideTests
{
    private static readonly string Guide = File.ReadAllText(Repository.Guide).ReplaceLineEndings("\n");

    /// <summary>
    /// The back-reference makes the link target repeat the name in the link text. The lazy group
    /// ends at the first closing fence and keeps the line break before it, so the captured code can
    /// equal a file that ends in a newline.
    /// </summary>
    [GeneratedRegex(@"The whole game is \[examples/(?<name>[a-z0-9_-]+)\]\(\.\./\.\./examples/\k<name>/\); its `Lua/Main\.lua`:\n\n```lua\n(?<code>.*?)```\n", RegexOptions.Singleline)]
    private static partial Regex Snippet();

    [GeneratedRegex(@"\]\((?<target>[^)\s]+)\)")]
    private static partial Regex Link();

    public static TheoryData<string> Examples() => new(Repository.ExampleNames());

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_guide_shows_each_example_game_s_Main_lua_as_it_is(string example)
    {
        var shown = Snippet().Matches(Guide).Where(m => m.Groups["name"].Value == example).ToList();
        Assert.True(shown.Count == 1, $"docs/scripting/README.md should show examples/{example}/Lua/Main.lua once, under \"The whole game is [examples/{example}](../../examples/{example}/); its `Lua/Main.lua`:\"; it does {shown.Count} times");
        string main = File.ReadAllText(Path.Combine(Repository.Examples, example, "Lua", "Main.lua")).ReplaceLineEndings("\n");
        Assert.True(main == shown[0].Groups["code"].Value,
            $"the snippet of examples/{example} in docs/scripting/README.md differs from examples/{example}/Lua/Main.lua; change both the same way");
    }

    [Fact]
    public void Every_snippet_of_the_guide_is_an_example_game_and_every_lua_block_a_snippet()
    {
        var names = Repository.ExampleNames().ToHashSet();
        var snippets = Snippet().Matches(Guide);
        Assert.All(snippets, m => Assert.Contains(m.Groups["name"].Value, names));
        // Each snippet holds one opening fence, so a lua block without the introducing sentence
        // makes the second count larger: 3 snippets against 4 fences fails.
        Assert.Equal(snippets.Count, Regex.Matches(Guide, "```lua\n").Count);
    }

    [Fact]
    public void Every_link_of_the_script_pages_leads_to_a_file_and_heading_that_exist()
    {
        var broken = new List<string>();
        foreach (var page in Directory.GetFiles(Repository.ScriptDocs, "*.md").Append(Path.Combine(Repository.Examples, "README.md")))
        {
            foreach (Match m in Link().Matches(File.ReadAllText(page)))
            {
                string target = m.Groups["target"].Value;
                if (target.StartsWith("http", StringComparison.Ordinal)) continue;
                int hash = target.IndexOf('#');
                string file = hash < 0 ? target : target[..hash];
                // "README.md#input" splits into a file and a heading; "#input" leaves the file
                // empty and means the page itself.
                string path = file.Length == 0 ? page : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, file));
                if (!File.Exists(path) && !Directory.Exists(path)) broken.Add($"{Path.GetFileName(page)}: {target} (no such file)");
                else if (hash >= 0 && !Headings(path).Contains(target[(hash + 1)..])) broken.Add($"{Path.GetFileName(page)}: {target} (no such heading)");
            }
        }
        Assert.True(broken.Count == 0, "broken links:\n" + string.Join("\n", broken.Distinct().Take(30)));
    }

    /// <summary>
    /// Headings pass through the reference generator's own Anchor, so a link's fragment must be
    /// spelled as Anchor spells it.
    /// </summary>
    private static HashSet<string> Headings(string markdown) =>
        File.ReadLines(markdown).Where(l => l.StartsWith('#')).Select(l => Vorn.ScriptDocs.ScriptReference.Anchor(l.TrimStart('#').Trim())).ToHashSet();
}
