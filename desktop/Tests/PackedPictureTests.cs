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

    [Fact]
    public void A_packed_picture_keeps_any_pixel_values()
    {
        // Noise does not pack, and must still come back exactly.
        var data = new byte[Pixels.ChainBytes(33, 17)];
        new Random(5).NextBytes(data);
        var source = new Picture(33, 17, data);
        source.SetChain(data, Pixels.FillChain(data, 33, 17));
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
