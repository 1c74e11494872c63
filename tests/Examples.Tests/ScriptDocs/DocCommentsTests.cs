/*
 * Checks the Markdown that DocComments makes of XML documentation, taking the doc comments of
 * Commented, Derived and Shelf as input, so rewording one of those breaks the strings expected
 * here.
 */
using Vorn.ScriptDocs;

namespace Vorn.Examples.Tests.ScriptDocs;

public sealed class DocCommentsTests
{
    /// <summary>
    /// The resolver knows a link target for one cref and gives null for others, which is why
    /// `Commented` comes out as a link and `Shelf.Take` as plain code.
    /// </summary>
    private readonly DocComments comments = new(cref => cref == "T:Vorn.Examples.Tests.ScriptDocs.Commented" ? "#commented" : null);

    [Fact]
    public void Comments_become_one_line_of_markdown_with_code_names_and_links()
    {
        var doc = comments.For(typeof(Commented).GetMethod("Act")!);
        Assert.Equal("Calls `Shelf.Take` with *text*, or gives `nil`; see `a * b`. Second paragraph.", doc.Summary);
        Assert.Equal("The text, over two lines.", doc.Parameters["text"]);
        Assert.Equal("A [`Commented`](#commented).", doc.Returns);
    }

    [Fact]
    public void An_override_or_inheritdoc_takes_the_comment_it_points_to()
    {
        Assert.Equal(comments.For(typeof(Commented).GetMethod("Act")!), comments.For(typeof(Derived).GetMethod("Act")!), new SameText());
        Assert.Equal("A property.", comments.For(typeof(Derived).GetProperty("Size")!).Summary);
        Assert.Equal("By index.", comments.For(typeof(Shelf<int>).GetProperty("Item")!).Summary); // on a constructed type
        Assert.True(comments.For(typeof(object).GetMethod("ToString")!).IsEmpty);                 // the runtime ships no file beside it
    }

    private sealed class SameText : IEqualityComparer<DocComment>
    {
        /// <summary>
        /// Parameters are compared entry by entry and in order, so two separately built collections
        /// with the same texts count as equal.
        /// </summary>
        public bool Equals(DocComment? a, DocComment? b) => a!.Summary == b!.Summary && a.Returns == b.Returns && a.Parameters.SequenceEqual(b.Parameters);
        public int GetHashCode(DocComment d) => d.Summary.GetHashCode();
    }
}
