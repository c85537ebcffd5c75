using CastleKeys.Desktop.Art;
using CastleKeys.Desktop.Rendering;
using SkiaSharp;

namespace CastleKeys.Desktop.Tests;

public class PackedPictureTests
{
    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        // name, width, height, opaque
        { "felt", 128, 128, true },
        { "spark", 64, 64, false },
        { "back", 120, 174, false },
        { "odd sizes", 37, 5, false },
    };

    private static Action<SKCanvas> Draw(string name) => name switch
    {
        "felt" => Backs.Felt,
        "spark" => Sprites.Spark,
        "back" => c => Backs.Back(c, new CardLayout(120, default)),
        _ => c =>
        {
            using var p = new SKPaint { Color = new SKColor(200, 40, 30, 180), IsAntialias = true };
            c.DrawCircle(10, 2, 6, p);
        }
        ,
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Packed_art_unpacks_to_the_pixels_and_chain_painted_in_managed_memory(string name, int width, int height, bool opaque)
    {
        var ground = SKColors.White.WithAlpha(0);
        var painted = ArtBook.Paint(width, height, ground, Draw(name));
        var packed = ArtBook.PaintPacked(width, height, ground, Draw(name), repeat: name == "felt");
        var unpacked = packed.Unpack();

        Assert.Equal((width, height, painted.Levels), (unpacked.Width, unpacked.Height, unpacked.Levels));
        Assert.Equal(painted.Data, unpacked.Data);
        Assert.Equal(painted.Data.Length, packed.Bytes);
        Assert.Equal(opaque, packed.Opaque);
        Assert.Equal(painted.Opaque, packed.Opaque);
        Assert.Equal(name == "felt", packed.Repeat);
    }

    [Fact]
    public void A_card_face_packs_to_a_small_part_of_its_size()
    {
        var layout = new CardLayout(200, default);
        using var fonts = new FontSet();
        var look = CastleKeys.Scenes.CardArt.Describe(12);
        var packed = ArtBook.PaintPacked(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => CardFaces.Paint(c, look, layout, default, ArtBook.Fonts(fonts)));
        // The deck waits on the shelf packed: a face must cost well under a fifth of its texture there.
        Assert.True(packed.PackedBytes * 5 < packed.Bytes, $"{packed.PackedBytes} bytes packed of {packed.Bytes}");
    }

    [Theory]
    // a 40x30 picture, opaque but for the pixels named; the inset inside which it is wholly opaque
    [InlineData("none", 0)]
    [InlineData("corners", 3)]        // round corners 3 pixels deep: the farthest see-through pixel is 2 in from both edges
    [InlineData("edge", 1)]           // a see-through row along the top
    [InlineData("deep", 7)]           // one pixel 6 in from the left, far from the other edges
    [InlineData("middle", -1)]        // a hole in the middle: no inside worth having
    public void A_picture_knows_how_far_in_it_is_wholly_opaque(string clear, int inset)
    {
        const int w = 40, h = 30;
        var data = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i++) data[i] = 255;
        void See(int x, int y) => data[(y * w + x) * 4 + 3] = 100;
        switch (clear)
        {
            case "corners":
                for (int y = 0; y < 3; y++)
                {
                    for (int x = 0; x < 3 - y; x++)
                    {
                        See(x, y);
                        See(w - 1 - x, y);
                        See(x, h - 1 - y);
                        See(w - 1 - x, h - 1 - y);
                    }
                }
                See(2, 2);
                break;
            case "edge":
                for (int x = 0; x < w; x++) See(x, 0);
                break;
            case "deep": See(6, 15); break;
            case "middle": See(20, 15); break;
        }
        var packed = PackedPicture.Pack(data, w, h, 1, repeat: false);
        Assert.Equal(inset, packed.OpaqueInset);
        Assert.Equal(clear == "none", packed.Opaque);
        // Every pixel at least the inset in from every edge is opaque, and one less would take in a see-through one.
        if (inset <= 0) return;
        bool Clear(int x, int y) => data[(y * w + x) * 4 + 3] != 255;
        bool AnyClear(int k) => Enumerable.Range(k, h - 2 * k).Any(y => Enumerable.Range(k, w - 2 * k).Any(x => Clear(x, y)));
        Assert.False(AnyClear(inset));
        bool seeThrough = AnyClear(inset - 1);
        Assert.True(seeThrough);
    }

    [Fact]
    public void A_card_face_is_opaque_inside_its_round_corners()
    {
        var layout = new CardLayout(200, default);
        using var fonts = new FontSet();
        var look = CastleKeys.Scenes.CardArt.Describe(12);
        var packed = ArtBook.PaintPacked(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => CardFaces.Paint(c, look, layout, default, ArtBook.Fonts(fonts)));
        var back = ArtBook.PaintPacked(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => Backs.Back(c, layout));
        // The corners' curve reaches about 0.3 of its radius in from both edges; the rest of the face hides what is under it.
        foreach (var p in new[] { packed, back })
            Assert.InRange(p.OpaqueInset, 1, (int)MathF.Ceiling(0.3f * layout.Corner) + 2);
    }

    [Theory]
    [InlineData(33, 17)]
    [InlineData(640, 480)] // over a megabyte of noise, which does not pack at all
    public void A_packed_picture_keeps_any_pixel_values(int width, int height)
    {
        // Noise does not pack, and must still come back exactly.
        var data = new byte[Pixels.ChainBytes(width, height)];
        new Random(5).NextBytes(data);
        var source = new Picture(width, height, data);
        source.SetChain(data, Pixels.FillChain(data, width, height));
        var back = PackedPicture.Pack(source, repeat: false).Unpack();
        Assert.Equal(source.Data, back.Data);
        Assert.Equal(source.Levels, back.Levels);
        Assert.False(PackedPicture.Pack(source, false).Opaque);
    }

    [Fact]
    public async Task A_deck_is_painted_without_mipmaps_and_the_rest_of_the_art_with_them()
    {
        using var fonts = new FontSet();
        var deck = ArtBook.StartCards(fonts, new CardRequest(96, default));
        await deck.Work;
        var layout = new CardLayout(96, default);
        Assert.Equal(54, deck.Pictures.Count);
        foreach (var (key, picture) in deck.Pictures)
        {
            var p = await picture;
            Assert.True(p.Levels == 1 && p.Bytes == layout.Width * layout.Height * 4, $"{key}: {p.Levels} levels");
        }
        // Art shown at many sizes (the felt tiles under the table's tilt) keeps its chain.
        var felt = ArtBook.PaintPacked(64, 64, SKColors.Transparent, Backs.Felt, repeat: true);
        Assert.Equal(7, felt.Levels);
    }
}
