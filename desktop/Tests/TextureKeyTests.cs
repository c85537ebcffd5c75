using System.Reflection;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;
using CastleKeys.Scenes;

namespace CastleKeys.Desktop.Tests;

public class TextureKeyTests
{
    /// <summary>Every texture key a built scene can show: on its renderers, and in materials its components hold for later.</summary>
    private static HashSet<string> KeysAskedFor(Scene scene)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        void Add(Material? m)
        {
            if (m?.Texture is string t) keys.Add(t);
        }
        foreach (var c in scene.AllComponents)
        {
            if (c is MeshRenderer mr)
            {
                if (mr.Texture is string t) keys.Add(t);
                Add(mr.Current);
            }
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                switch (f.GetValue(c))
                {
                    case Material m: Add(m); break;
                    case IEnumerable<Material> many: foreach (var m in many) Add(m); break;
                }
            }
        }
        return keys;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_picture_a_built_scene_asks_for_is_painted(bool loadingScene)
    {
        var host = new HeadlessHost();
        var engine = new Engine(host, new MemoryIntStore(), new SeededRandom(1));
        var scene = GameSetup.Boot(engine, new GameOptions { SkipLoadingScene = !loadingScene });
        var painted = ArtBook.Keys.ToHashSet(StringComparer.Ordinal);
        // The statistics chart is painted by its own painter, at the size it is shown, once it shows.
        painted.Add(StatisticsChartPainter.Key);
        var asked = KeysAskedFor(scene);
        Assert.NotEmpty(asked);
        var missing = asked.Where(k => !painted.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "asked for and never painted: " + string.Join(", ", missing));
        // Both logos are asked for by both scenes (the language picks one), and each is painted.
        Assert.Contains(TextureKeys.LogoSpanish.Name, asked);
        Assert.Contains(TextureKeys.LogoEnglish.Name, asked);
    }

    [Fact]
    public void The_book_paints_each_key_once_and_every_key_the_scenes_name()
    {
        var keys = ArtBook.Keys.ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Superset(TextureKeys.All.Select(k => k.Name).ToHashSet(), keys.ToHashSet());
    }

    [Fact]
    public void The_first_frame_takes_the_pictures_its_cameras_show_and_the_title_leaves_the_deck_for_later()
    {
        var host = new HeadlessHost();
        var engine = new Engine(host, new MemoryIntStore(), new SeededRandom(1));
        var scene = GameSetup.Boot(engine, new GameOptions { SkipLoadingScene = true });
        engine.Frame(0);
        var first = DesktopGame.ShownBy(engine.Scene);
        // The title paints its world and its interface; the table it starts with is on no live camera's layers yet.
        Assert.Contains(WorldTextures.Sky, first);
        Assert.Contains(ArtBook.Spark, first);
        Assert.DoesNotContain(CardArt.BackTexture, first);
        Assert.DoesNotContain(CardArt.FaceTexture(1), first);

        // A shape on a layer a live camera draws counts; switch that camera off and it no longer does.
        var cam = scene.Cameras().First(c => !c.Orthographic && (c.CullingMask & Layers.Mask(Layers.Table)) != 0);
        var card = scene.CreateObject("shown card");
        card.Layer = Layers.Table;
        card.AddComponent<MeshRenderer>().Texture = CardArt.FaceTexture(7);
        Assert.Contains(CardArt.FaceTexture(7), DesktopGame.ShownBy(scene));
        cam.GameObject.SetActive(false);
        Assert.DoesNotContain(CardArt.FaceTexture(7), DesktopGame.ShownBy(scene));
    }
}
