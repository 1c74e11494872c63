namespace Vorn.Engine;

/// <summary>
/// A <see cref="Label"/> whose text is styled by tags: <c>&lt;b&gt;bold&lt;/b&gt;</c>, <c>&lt;i&gt;italic&lt;/i&gt;</c>,
/// <c>&lt;size=20&gt;…&lt;/size&gt;</c> (canvas units) and <c>&lt;color=#ff8000&gt;…&lt;/color&gt;</c> (or <c>#RRGGBBAA</c>,
/// or a colour name). Tags nest and take no room; a tag it does not know, or a stray closing tag, shows as text.
/// Bold and italic are drawn from the regular face: bold widens and doubles each glyph, italic leans it.
/// </summary>
public class RichLabel : Label
{
    public RichLabel() { RichText = true; }
}
