using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The story world as the player sees it through the story camera: the princess stands whole on the ground,
/// the castle stays under the table's top edge from the last room, the title counts rooms and keys, and the
/// deck buttons store the deck's style.
/// </summary>
public class StoryLookTests
{
    private const int W = 1280, H = 720;

    private static IEnumerable<Vector3> Corners(MeshRenderer mr)
    {
        var m = mr.GameObject.WorldMatrix;
        for (int i = 0; i < 8; i++)
            yield return Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m);
    }

    private static IEnumerable<MeshRenderer> Meshes(SceneObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } own) yield return own;
        foreach (var child in o.Children)
            foreach (var m in Meshes(child)) yield return m;
    }

    private static List<Vector3> Points(SceneObject root) =>
        Meshes(root).Where(r => r.GameObject.ActiveInHierarchy).SelectMany(Corners).ToList();

    private static (GameHarness G, Camera Cam, Animation Rig) Story(int lastPlayed)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: lastPlayed, nivel: lastPlayed), width: W, height: H);
        var cam = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        return (g, cam, g.P.GameObject.Parent!.GetRequired<Animation>());
    }

    private static void Pose(GameHarness g, Animation rig, string clip, float time)
    {
        rig[clip].Speed = 0;
        rig[clip].Time = time;
        rig.Play(clip);
        g.Step(2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(75)]
    [InlineData(150)]
    [InlineData(159)]
    public void At_rest_on_a_level_the_princess_stands_on_the_ground_whole_in_the_view(int level)
    {
        var (g, cam, rig) = Story(level);
        Pose(g, rig, "juego", level);
        var princess = Points(g.Scene.FindRequired("princesa"));
        float feet = princess.Min(p => p.Y);
        Assert.InRange(feet, -0.08f, 0.08f);
        foreach (var p in princess)
        {
            var s = cam.WorldToScreenPoint(p, W, H);
            Assert.True(s.X > 0 && s.X < W && s.Y > 0 && s.Y < H, $"a part of the princess at {p} falls outside the view at {s}");
        }
    }

    [Fact]
    public void At_the_end_of_the_story_the_princess_walks_up_to_the_gate_on_the_ground()
    {
        var (g, cam, rig) = Story(159);
        Pose(g, rig, "fin", 8);
        var walk = g.Scene.FindRequired("princesa").GetRequired<Animation>();
        foreach (var t in new[] { 0f, 3f, 6f })
        {
            walk["walkin"].Speed = 0;
            walk["walkin"].Time = t;
            walk.Play("walkin");
            g.Step(2);
            var princess = Points(g.Scene.FindRequired("princesa"));
            Assert.InRange(princess.Min(p => p.Y), -0.12f, 0.12f);
            Assert.All(princess, p => Assert.InRange(cam.WorldToScreenPoint(p, W, H).Y, 0, H));
        }
        var gate = g.Scene.FindRequired("castle").Position;
        var last = g.Scene.FindRequired("princesa").Position;
        Assert.True(gate.Z - last.Z is > 0 and < 6, $"the princess ends {gate.Z - last.Z} short of the castle");
    }

    [Fact]
    public void The_princess_is_not_drawn_while_the_table_covers_her_and_is_drawn_again_when_it_goes()
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 5, nivel: 5), width: W, height: H);
        var parts = Meshes(g.Scene.FindRequired("princesa")).ToList();
        Assert.All(parts, r => Assert.True(r.Visible));
        g.PlayLevel(5);
        g.Step(2);
        Assert.All(parts, r => Assert.False(r.Visible, r.GameObject.Name + " is drawn behind the table"));
        g.P.cartas.SetActive(false);
        g.Step(2);
        Assert.All(parts, r => Assert.True(r.Visible, r.GameObject.Name + " stays hidden with the table gone"));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(142, false)]
    [InlineData(143, true)]
    [InlineData(150, true)]
    public void The_dragon_shows_beside_the_table_only_from_the_door_of_the_last_room(int level, bool shown)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: level, nivel: level), width: W, height: H);
        var parts = Meshes(g.Scene.FindRequired("dragon_skin")).ToList();
        Assert.All(parts, r => Assert.True(r.Visible, "over the title the dragon always shows"));
        g.PlayLevel(level);
        g.Step(2);
        Assert.All(parts, r => Assert.Equal(shown, r.Visible));
    }

    [Theory]
    [InlineData(144)]
    [InlineData(150)]
    [InlineData(155)]
    [InlineData(159)]
    public void From_the_last_room_no_part_of_the_castle_rises_above_the_top_strip_of_the_view(int level)
    {
        var (g, cam, rig) = Story(level);
        Pose(g, rig, "juego", level);
        var castle = Points(g.Scene.FindRequired("castle"));
        Assert.NotEmpty(castle);
        // The table's frame reaches to within 5% of the window's top: anything drawn above that would poke out over it.
        float highest = castle.Min(p => cam.WorldToScreenPoint(p, W, H).Y);
        Assert.True(highest > H * 0.05f, $"the castle reaches {highest} px from the top at level {level}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1440, 960)]
    public void In_the_last_room_the_dragon_breathes_its_fire_beside_the_table_not_behind_it(int width, int height)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 150, nivel: 150), width: width, height: height);
        g.PlayLevel(150);
        var story = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        var table = g.Scene.FindRequired("Main Camera").GetRequired<Camera>();
        var felt = g.Scene.FindRequired("felt");
        var corners = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f) }
            .Select(c => table.WorldToScreenPoint(Vector3.Transform(c, felt.WorldMatrix), width, height)).ToArray();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        var circling = g.Scene.FindRequired("anchor_dragon").GetRequired<Animation>();
        var mouth = g.Scene.FindRequired("dragon_skin").FindChild("head/mouth")!;
        for (float t = 0; t < 6; t += 0.5f)
        {
            circling["dragon_circulos2"].Speed = 0;
            circling["dragon_circulos2"].Time = t;
            circling.Play("dragon_circulos2");
            g.Step(1);
            var at = story.WorldToScreenPoint(mouth.Position, width, height);
            Assert.True(at.X > right + 4 && at.X < width && at.Y > 0 && at.Y < height,
                $"at {t} s the dragon's mouth is at {at}, not in view beside the table ({left}..{right}); place {g.Scene.FindRequired("dragon place").LocalPosition}, anchor {g.Scene.FindRequired("anchor_dragon").LocalPosition}");
        }
    }

    [Theory]
    [InlineData(0, 0, "Rooms open: 1/10   ·   Keys: 0/160")]
    [InlineData(37, 37, "Rooms open: 3/10   ·   Keys: 37/160")]
    [InlineData(20, 16, "Rooms open: 2/10   ·   Keys: 16/160")]
    [InlineData(160, 160, "Rooms open: 10/10   ·   Keys: 160/160")]
    public void The_title_counts_the_rooms_open_and_the_keys_won(int furthest, int won, string line)
    {
        var store = Runs.Returning(lastPlayed: Math.Min(furthest, 159), nivel: furthest);
        for (int i = 0; i < won; i++) store.SetInt("nivel" + i, 900 + i);
        var g = new GameHarness(Runs.Levels(), store);
        g.Step(2);
        Assert.Equal(line, g.Scene.FindRequired("title progress").GetRequired<TextObject>().Text);
    }

    [Theory]
    [InlineData(new[] { "four colours" }, 1, "Four colours: on", "Large index: off")]
    [InlineData(new[] { "large index" }, 2, "Four colours: off", "Large index: on")]
    [InlineData(new[] { "four colours", "large index" }, 3, "Four colours: on", "Large index: on")]
    [InlineData(new[] { "four colours", "large index", "four colours" }, 2, "Four colours: off", "Large index: on")]
    public void The_deck_buttons_store_the_deck_style_and_say_what_is_on(string[] presses, int stored, string four, string large)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning());
        g.Step(2);
        foreach (var name in presses)
        {
            g.Tap(g.Scene.FindRequired(name));
            g.Seconds(0.3);
        }
        Assert.Equal(stored, g.Store.GetInt("deck_style"));
        Assert.Equal(four, g.Scene.FindRequired("four colours text").GetRequired<TextObject>().Text);
        Assert.Equal(large, g.Scene.FindRequired("large index text").GetRequired<TextObject>().Text);
    }

    [Fact]
    public void In_Spanish_the_deck_buttons_speak_Spanish()
    {
        var store = Runs.Returning();
        store.SetInt("deck_style", 1);
        var g = new GameHarness(Runs.Levels(), store, language: "es");
        g.Step(2);
        Assert.Equal("Cuatro colores: sí", g.Scene.FindRequired("four colours text").GetRequired<TextObject>().Text);
        Assert.Equal("Índices grandes: no", g.Scene.FindRequired("large index text").GetRequired<TextObject>().Text);
    }

    [Fact]
    public void Each_rooms_ground_tiles_share_one_texture_mapping_so_they_meet_without_a_seam()
    {
        var (g, _, _) = Story(0);
        var tiles = g.Scene.AllComponents.OfType<MeshRenderer>().Where(mr => mr.GameObject.Name.EndsWith(" ground", StringComparison.Ordinal)).ToList();
        Assert.True(tiles.Count > 30, $"only {tiles.Count} ground tiles");
        static float Frac(float f) => f - MathF.Floor(f);
        foreach (var room in tiles.GroupBy(t => t.GameObject.Parent))
        {
            // The texture coordinate as a function of the room's own x and z: u = x / 4 + a, v = -z / 4 + b. The
            // tiles repeat the texture, so a and b need only agree up to whole repeats.
            var phases = room.Select(t =>
            {
                var o = t.GameObject;
                var r = t.Material.Region;
                Assert.Equal(o.LocalScale.X / 4, r.Z, 3);
                Assert.Equal(o.LocalScale.Z / 4, r.W, 3);
                return (A: Frac(r.X - (o.LocalPosition.X - o.LocalScale.X / 2) / 4), B: Frac(r.Y + (o.LocalPosition.Z + o.LocalScale.Z / 2) / 4));
            }).ToList();
            foreach (var (a, b) in phases)
            {
                Assert.True(MathF.Min(MathF.Abs(a - phases[0].A), 1 - MathF.Abs(a - phases[0].A)) < 1e-3, $"{room.Key?.Name}: u out of phase ({a} against {phases[0].A})");
                Assert.True(MathF.Min(MathF.Abs(b - phases[0].B), 1 - MathF.Abs(b - phases[0].B)) < 1e-3, $"{room.Key?.Name}: v out of phase ({b} against {phases[0].B})");
            }
        }
    }
}
