namespace Vorn.Engine;

/// <summary>
/// A <see cref="TextInput"/> whose text may hold rich-text tags, shown styled by its label (a <see cref="RichLabel"/> or a
/// label with rich text on). The caret steps over tags as over nothing: Left and Right move from one shown character to
/// the next, and typing lands between tags as the caret stands.
/// </summary>
public class RichTextInput : TextInput
{
    private protected override int Step(int index, int direction)
    {
        if (TextLabel is not { IsDestroyed: false } l || !l.RichText) return base.Step(index, direction);
        var set = l.SetText();
        // Caret stops: the start of each shown character and the end of the text. The spot between two characters is
        // the start of the second, so text typed there takes the second one's style.
        int best = direction < 0 ? 0 : Text.Length;
        foreach (var g in set.Glyphs)
        {
            if (direction < 0 && g.Source < index && g.Source > best) best = g.Source;
            if (direction > 0 && g.Source > index && g.Source < best) best = g.Source;
        }
        return best;
    }
}
