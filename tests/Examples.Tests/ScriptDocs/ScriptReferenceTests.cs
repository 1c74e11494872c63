/*
 * Checks the generated script reference from several sides. The page texts from ScriptReference
 * are compared with the committed files, and the reach from HostReach is compared with the host
 * tests' export snapshot. Two further tests look inside the generated pages, at their sections and
 * member links, without reading the committed ones. The text comparisons share FirstDifference,
 * which puts the first differing line into the failure message.
 */
using Vorn.ScriptDocs;

namespace Vorn.Examples.Tests.ScriptDocs;

/// <summary>The committed script reference against what the binding exposes now.</summary>
public sealed class ScriptReferenceTests
{
    [Fact]
    public void The_committed_pages_are_those_the_generator_writes_now()
    {
        var pages = ScriptReference.ForHost();
        // Generated pages on disk that the generator no longer produces; the loop below goes over
        // the new pages only and would not notice them.
        var stale = ReferenceFolder.GeneratedPages(Repository.ScriptDocs).Where(p => !pages.ContainsKey(p)).ToList();
        foreach (var (name, text) in pages)
        {
            string path = Path.Combine(Repository.ScriptDocs, name);
            // A missing page reads as empty text, so it fails with the advice to regenerate
            // instead of a file exception.
            string committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
            Assert.True(committed == text,
                $"docs/scripting/{name} is out of date (what scripts can reach, or a doc comment, changed). Regenerate the pages with " +
                $"`{ScriptReference.Command}` and review the diff. First difference: {FirstDifference(committed, text)}");
        }
        Assert.True(stale.Count == 0, $"docs/scripting has generated pages of namespaces scripts no longer reach: {string.Join(", ", stale)}; `{ScriptReference.Command}` removes them");
    }

    [Fact]
    public void The_generator_describes_the_reach_the_host_gives_its_scripts()
    {
        // The host's surface snapshot is checked against the host's own Lua environment; the generator builds its registry
        // from the host's public export lists, so the two listings agree only while both read the lists the same way.
        string snapshot = File.ReadAllText(Path.Combine(Repository.Root, "tests", "Host.Tests", "lua", "ExportSurface.txt")).ReplaceLineEndings("\n");
        string listing = HostReach.Describe().ToListing();
        Assert.True(snapshot == listing,
            "tools/ScriptDocs/HostReach.cs no longer builds the registry the host's Lua environment starts with (see vorn.framework.LuaExports), " +
            $"or tests/Host.Tests/lua/ExportSurface.txt is out of date. First difference: {FirstDifference(snapshot, listing)}");
    }

    [Fact]
    public void Every_reachable_type_has_a_section_and_each_enum_lists_its_values_by_name()
    {
        var reach = HostReach.Describe();
        var pages = new ScriptReference(reach).Pages();
        foreach (var type in reach.Types)
            Assert.Contains($"\n## {type.ShortName}\n\n`host.{type.Name}`", pages[ScriptReference.PageOf(type.Namespace)]);
        string engine = pages["Vorn.Engine.md"];
        // The number comes from the enum itself, so renumbering KeyCode needs no edit here.
        Assert.Contains("| `host.Vorn.Engine.KeyCode.Left` | " + (int)Vorn.Engine.KeyCode.Left + " |", engine);
        Assert.Contains("`host.Vorn.Engine.Input.GetKey(key)` → boolean · *key* [KeyCode](#keycode)", engine);
        Assert.Contains("[Vorn.Engine](Vorn.Engine.md)", pages[ScriptReference.IndexPage]);
    }

    [Fact]
    public void A_link_to_a_member_goes_to_a_section_that_lists_the_member()
    {
        // A doc comment may name a member scripts cannot reach (GameRuntime.Step): it is shown, not linked, since its
        // type's section does not list it.
        var pages = ScriptReference.ForHost();
        // Section text by page and anchor, such as "Vorn.Engine.md#keycode". Splitting at
        // second-level headings and skipping the first part leaves out what stands before the
        // first section.
        var sections = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (page, text) in pages)
            foreach (var part in text.Split("\n## ").Skip(1))
                sections[page + "#" + ScriptReference.Anchor(part[..part.IndexOf('\n')])] = part;
        var dead = new List<string>();
        foreach (var (page, text) in pages)
            foreach (System.Text.RegularExpressions.Match link in System.Text.RegularExpressions.Regex.Matches(text, @"\[`[\w.]+\.(\w+)`\]\(([\w.]*)#([\w-]+)\)"))
            {
                string member = link.Groups[1].Value;
                string target = (link.Groups[2].Value.Length > 0 ? link.Groups[2].Value : page) + "#" + link.Groups[3].Value;
                // Constructor links are accepted without a lookup. Other members must follow "."
                // or ":" and be followed by a backtick or "(", so a section that lists only
                // GetKeyDown does not satisfy a link to GetKey.
                if (member == "constructor" || sections.TryGetValue(target, out var section) && System.Text.RegularExpressions.Regex.IsMatch(section, $@"[.:]{member}[`(]"))
                    continue;
                dead.Add($"{page}: {link.Value}");
            }
        Assert.True(dead.Count == 0, "links to members their sections do not list:\n" + string.Join("\n", dead.Distinct()));
    }

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string el = i < e.Length ? e[i] : "(end)", al = i < a.Length ? a[i] : "(end)";
            if (el != al) return $"line {i + 1}: committed \"{Cut(el)}\", now \"{Cut(al)}\"";
        }
        // Reached when the texts are equal, as on each passing check, because the message is built
        // before Assert.True is called.
        return "none";
    }

    private static string Cut(string line) => line.Length > 200 ? line[..200] + "..." : line;
}
