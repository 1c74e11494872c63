namespace Vorn.Engine;

/// <summary>
/// A run of text in the world, drawn by every enabled camera whose culling mask holds the object's layer, in one order
/// with the sprites (<see cref="SortingOrder"/>, then farther first). The text stays upright and faces the screen: its
/// anchor is the object's position (across as <see cref="Alignment"/> says, the middle of the text's height), and its
/// height is <see cref="FontSize"/> times the object's vertical scale, in world units, turned into pixels by the camera.
/// Lines are separated by "\n" and set a font line height apart (<see cref="TextLayout"/>).
/// </summary>
public sealed class TextLabel : Behaviour
{
    private float fontSize = 0.5f;

    /// <summary>What to draw; empty or absent draws nothing.</summary>
    public string? Text { get; set; } = "";

    /// <summary>The font; absent (the default) uses the backend's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line of text in world units. Positive and finite; default 0.5.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "font size must be a positive finite number of world units");
    }

    /// <summary>Colour of the text; default white.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Where the object's position lies across the text; default <see cref="TextAlignment.Center"/>.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// Draw order within a camera, shared with sprites: lower orders first (below). Ties: farther first, then sprites
    /// before labels, each in creation order. Default 0.
    /// </summary>
    public int SortingOrder { get; set; }

    private TextLayout? unitLayout, drawnLayout;

    /// <summary>The text laid out at one pixel, made again when the text, font or alignment changed; every size is this scaled.</summary>
    internal TextLayout UnitLayout()
    {
        var face = FontFace.Of(Font);
        var text = Text ?? "";
        if (unitLayout is not { } u || !ReferenceEquals(u.Text, text) || u.Face != face || u.Alignment != Alignment)
            unitLayout = u = new TextLayout(face, text, 1, Alignment);
        return u;
    }

    /// <summary>
    /// The text laid out at <paramref name="pixelSize"/> for drawing, kept while the text, font, alignment and size stay
    /// the same, so a label that does not change hands the device the same layout every frame.
    /// </summary>
    internal TextLayout LayoutAt(float pixelSize)
    {
        var unit = UnitLayout();
        if (drawnLayout is not { } d || !ReferenceEquals(d.Text, unit.Text) || d.Face != unit.Face || d.Alignment != unit.Alignment || d.PixelSize != pixelSize)
            drawnLayout = d = new TextLayout(unit.Face, unit.Text, pixelSize, unit.Alignment);
        return d;
    }

    /// <summary>Whether there is something to draw: some text, and a live font or none.</summary>
    internal bool HasDrawable => !string.IsNullOrEmpty(Text) && Font is not { IsDestroyed: true };
}
