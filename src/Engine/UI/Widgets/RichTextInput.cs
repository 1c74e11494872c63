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
        // Caret stops are the sources of the placed characters, plus the end of the text.
        int best = direction < 0 ? 0 : Text.Length;
        foreach (var g in set.Glyphs)
        {
            int stop = direction < 0 ? g.Source : g.Source + g.Units;
            if (direction < 0 && stop < index && stop > best) best = stop;
            if (direction > 0 && stop > index && stop < best) best = stop;
        }
        if (direction < 0)
            foreach (var g in set.Glyphs)
                if (g.Source + g.Units < index && g.Source + g.Units > best) best = g.Source + g.Units;
        return best;
    }
}
