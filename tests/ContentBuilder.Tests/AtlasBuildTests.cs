/*
 * Builds small game folders whose bundle.json asks for an atlas, then opens the built bundle in a
 * headless runtime and inspects the texture and sprites. Marked images carry their own coordinates
 * and an id in their pixels, so a misplaced, flipped or swapped image shows up when the texture is
 * read back. The refusal tests build a folder with one fault and expect a single error line.
 * Writing the sources, building and opening must happen in that order.
 */
using Vorn.Engine;

namespace Vorn.ContentBuilder.Tests;

public sealed class AtlasBuildTests : IDisposable
{
    private readonly SourceTree tree = new();

    public void Dispose() => tree.Dispose();

    /// <summary>An image whose every pixel tells where it is and which image it belongs to: (x, y, id, 255).</summary>
    private static Image Marked(int w, int h, byte id)
    {
        // Coordinates are stored as bytes and would wrap at 256, so images should stay within 256
        // pixels a side for the marks to be unique; the largest here is 120.
        var image = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row after row: in an image 7 wide, pixel (2, 1) starts at
                // (1 * 7 + 2) * 4 = 36.
                int i = (y * w + x) * 4;
                (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = ((byte)x, (byte)y, id, 255);
            }
        return image;
    }

    [Fact]
    public void An_atlas_folder_packs_every_image_into_one_texture_with_an_atlas_and_sprites_of_it()
    {
        var sizes = new Dictionary<string, (int W, int H)>
        {
            // The mix of tall, wide, square and single-pixel images gives the packer uneven
            // shapes, and the capital letters show that sprite names keep their case.
            ["Hero.png"] = (40, 60), ["gem.png"] = (16, 16), ["Torch.png"] = (12, 48), ["logo.png"] = (120, 30), ["dot.png"] = (1, 1),
        };
        byte id = 1;
        var ids = new Dictionary<string, byte>();
        foreach (var (file, (w, h)) in sizes)
        {
            // The key is the expected sprite name. The id is recorded before the next line uses
            // and raises it, so both see the same value.
            ids[Path.GetFileNameWithoutExtension(file)] = id;
            tree.Put("Bundles/atlas_title/" + file, Marked(w, h, id++).EncodePng());
        }
        for (int i = 0; i < 20; i++)
        {
            // These files lie in a subfolder, yet the expected sprite name is the bare file name
            // without "tiles/".
            ids[$"tile{i:00}"] = id;
            tree.Put($"Bundles/atlas_title/tiles/tile{i:00}.png", Marked(24, 24, id++).EncodePng());
        }
        // The padding, scale, filter and Hero pivot set here are the numbers checked further down.
        tree.Put("Bundles/atlas_title/bundle.json", """{ "atlas": "Title", "padding": 3, "pixelsPerUnit": 10, "filter": "point", "pivots": { "Hero.png": [0.5, 0] } }""");
        Assert.Equal(0, tree.Build().Code);

        using var rt = GameRuntime.CreateHeadless();
        var bundle = tree.OpenBundle("atlas_title");
        var atlas = bundle.LoadAsset<SpriteAtlas>("title")!;
        // Both sides are sorted, so the test doesn't depend on the order in which sprites were
        // packed.
        Assert.Equal(ids.Keys.Order(StringComparer.Ordinal), atlas.Sprites.Select(s => s.Name).Order(StringComparer.Ordinal));
        var texture = bundle.LoadAsset<Texture>("title_texture")!;
        Assert.Equal(FilterMode.Point, texture.FilterMode);

        // Every sprite shows exactly its own image, the right way up, and keeps the padding from its neighbours.
        var placed = new List<Rect>();
        foreach (var sprite in atlas.Sprites)
        {
            Assert.Same(texture, sprite.Texture);
            var r = sprite.Rect;
            // Two rectangles are far enough apart when one axis alone has a gap of 3: a sprite
            // from x = 0 to 24 allows its right neighbour at x = 27. Comparing with those already
            // placed covers each pair once.
            foreach (var other in placed)
                Assert.True(r.xMax + 3 <= other.x || other.xMax + 3 <= r.x || r.yMax + 3 <= other.y || other.yMax + 3 <= r.y,
                    $"{sprite.Name} at {r} is closer than the padding to a sprite at {other}");
            placed.Add(r);
            for (int y = 0; y < r.height; y++)
                for (int x = 0; x < r.width; x++)
                {
                    // Moves from the sprite's own pixel (x, y) to its place in the shared texture,
                    // where the row length is the texture's width, not the sprite's.
                    int at = (((int)r.y + y) * texture.Width + (int)r.x + x) * 4;
                    var pixel = (texture.Pixels![at], texture.Pixels[at + 1], texture.Pixels[at + 2], texture.Pixels[at + 3]);
                    Assert.Equal(((byte)x, (byte)y, ids[sprite.Name], (byte)255), pixel);
                }
            Assert.Equal(10f, sprite.PixelsPerUnit);
            // Only Hero has an entry under "pivots"; the rest fall back to the centre.
            Assert.Equal(sprite.Name == "Hero" ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f), sprite.Pivot);
        }
        // Reasonable: not much larger than the images and their padding, and not one long strip.
        double used = placed.Sum(r => (r.width + 3) * (r.height + 3));
        // Here the padded sprites come to 22,490 pixels, so the limit is 44,980: a 128x256 texture
        // would pass and a 256x256 one would not.
        Assert.True(texture.Width * texture.Height <= 2 * used, $"{texture.Width}x{texture.Height} for {used} pixels of sprites");
        Assert.True(Math.Max(texture.Width, texture.Height) <= 3 * Math.Min(texture.Width, texture.Height), $"{texture.Width}x{texture.Height} is a strip");

        // The same sprites as loose assets: same names, rectangles and texture, found by name or source path.
        var loose = bundle.LoadAllAssets<Sprite>();
        Assert.Equal(atlas.Sprites.OrderBy(s => s.Name, StringComparer.Ordinal).Select(s => (s.Name, s.Rect, s.Pivot)),
            loose.OrderBy(s => s.Name, StringComparer.Ordinal).Select(s => (s.Name, s.Rect, s.Pivot)));
        Assert.All(loose, s => Assert.Same(texture, s.Texture));
        // The path is relative to the bundle's folder and includes the extension.
        Assert.Equal("tile07", bundle.LoadAsset<Sprite>("tiles/tile07.png")!.Name);
        // The packed source images must not also appear in the bundle as textures of their own.
        Assert.Equal(["title_texture"], bundle.LoadAllAssets<Texture>().Select(t => t.Name));
    }

    [Fact]
    public void An_atlas_of_one_image_is_that_image_and_padding_defaults_apply()
    {
        tree.Put("Bundles/atlas_one/only.png", Marked(7, 5, 9).EncodePng());
        tree.Put("Bundles/atlas_one/bundle.json", """{ "atlas": "one" }""");
        Assert.Equal(0, tree.Build().Code);

        using var rt = GameRuntime.CreateHeadless();
        var atlas = tree.OpenBundle("atlas_one").LoadAsset<SpriteAtlas>("one")!;
        var sprite = Assert.Single(atlas.Sprites);
        Assert.Equal(new Rect(0, 0, 7, 5), sprite.Rect);
        // The texture is exactly as large as the image, so the default padding goes between images
        // and not around the edge.
        Assert.Equal((7, 5), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    /// <summary>
    /// The columns are a label, an extra image to add (empty for none), the bundle.json text and a
    /// fragment of the expected message. In the last row "sub/Small.png" clashes with "small.png"
    /// because the folder is dropped and case is ignored.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "image larger than the largest texture", "wide.png", """{ "atlas": "a" }""", "wide.png: the image is 4097x1 pixels; an atlas texture is at most 4096x4096" },
        { "pivot of no image", "", """{ "atlas": "a", "pivots": { "nobody.png": [0, 0] } }""", "bundle.json: \"pivots\" names \"nobody.png\", which is not an image" },
        { "malformed pivot", "", """{ "atlas": "a", "pivots": { "small.png": [0] } }""", "bundle.json: the pivot of \"small.png\" must be an array of 2 numbers" },
        { "sheets in an atlas folder", "", """{ "atlas": "a", "sheets": {} }""", "bundle.json: \"sheets\" and \"atlas\" do not mix" },
        { "negative padding", "", """{ "atlas": "a", "padding": -1 }""", "bundle.json: \"padding\" must be a whole number" },
        { "two images of one sprite name", "sub/Small.png", """{ "atlas": "a" }""", "would both be sprite \"Small\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_atlas_stops_the_build_with_one_line(string what, string extraImage, string settings, string expected)
    {
        tree.Put("Bundles/atlas_a/small.png", SourceTree.Png(4, 4));
        // The wide image is one pixel over the 4096 limit; any other extra image is small, so its
        // size can't be the cause of the refusal.
        if (extraImage.Length > 0) tree.Put("Bundles/atlas_a/" + extraImage, extraImage == "wide.png" ? SourceTree.Png(4097, 1) : SourceTree.Png(2, 2));
        tree.Put("Bundles/atlas_a/bundle.json", settings);
        var line = SourceTree.ErrorLine(tree.Build());
        Assert.True(line.Contains(expected), $"{what}: {line}");
        // The line must also lead the user to the bundle's folder, not just state the problem.
        Assert.Contains(Path.Combine(tree.Game, "Bundles", "atlas_a"), line);
    }

    [Fact]
    public void Images_that_fit_one_by_one_but_not_together_are_refused()
    {
        // Two 2049-pixel squares fit neither side by side nor one above the other in 4096x4096.
        tree.Put("Bundles/atlas_big/a.png", SourceTree.Png(2049, 2049));
        tree.Put("Bundles/atlas_big/b.png", SourceTree.Png(2049, 2049));
        // Padding is set to 0 so that the images' sizes alone cause the refusal.
        tree.Put("Bundles/atlas_big/bundle.json", """{ "atlas": "big", "padding": 0 }""");
        var line = SourceTree.ErrorLine(tree.Build());
        Assert.Contains("bundle.json: the 2 images of the atlas do not fit in one 4096x4096 texture", line);
    }
}
