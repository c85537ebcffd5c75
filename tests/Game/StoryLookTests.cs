/*
 * Runs the game through a GameHarness and measures what reaches the screen: the corners of mesh
 * boxes go through the story camera into pixels, which are compared with the window, the table and
 * the panels. Tests that need one fixed moment call Story and then Pose, which holds an animation
 * clip at a chosen time; others step the running game and sample it as it plays. Screen Y grows
 * downwards, so the smallest Y is the highest point. The remaining tests read title texts, the
 * stored deck style and the ground's texture mapping.
 */
using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The story world as the player sees it through the story camera: the princess stands whole on the ground,
/// the castle stays under the table's top edge from the last room, the title counts rooms and keys, and the
/// deck buttons store the deck's style.
/// </summary>
public class StoryLookTests
{
    /// <summary>
    /// Window size for the tests that do not vary it. The same pair must go to the harness and to
    /// WorldToScreenPoint, or the pixels would belong to another window.
    /// </summary>
    private const int W = 1280, H = 720;

    private static IEnumerable<Vector3> Corners(MeshRenderer mr)
    {
        // Treats the mesh as a unit cube centred on its own origin and carries the cube's corners
        // into the world. The three low bits of i pick the sign of x, y and z: i = 5 (binary 101)
        // gives (0.5, -0.5, 0.5).
        var m = mr.GameObject.WorldMatrix;
        for (int i = 0; i < 8; i++)
            yield return Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m);
    }

    private static IEnumerable<MeshRenderer> Meshes(SceneObject o)
    {
        // Depth first, an object before its children. Inactive objects are returned too; Points
        // filters them out, while the visibility tests use this list directly.
        if (o.GetComponent<MeshRenderer>() is { } own) yield return own;
        foreach (var child in o.Children)
            foreach (var m in Meshes(child)) yield return m;
    }

    /// <summary>
    /// The corners are computed at the time of the call, so a test must call this again after it
    /// moves or poses anything. It filters on the active state and not on the Visible flag.
    /// </summary>
    private static List<Vector3> Points(SceneObject root) =>
        Meshes(root).Where(r => r.GameObject.ActiveInHierarchy).SelectMany(Corners).ToList();

    private static (GameHarness G, Camera Cam, Animation Rig) Story(int lastPlayed)
    {
        // Saves the same number as last level played and as furthest progress, so the title opens
        // with the story at that level. The rig animation sits on the parent of the controller's
        // object, which is why a missing parent fails here.
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: lastPlayed, nivel: lastPlayed), width: W, height: H);
        var cam = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        return (g, cam, g.P.GameObject.Parent!.GetRequired<Animation>());
    }

    private static void Pose(GameHarness g, Animation rig, string clip, float time)
    {
        // With speed 0 the clip keeps the time set below while the game steps on; otherwise the
        // two frames that apply the pose would also move it past the moment under test.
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
        // The clip "juego" has one unit of time per level, so the level number serves as the clip
        // time.
        Pose(g, rig, "juego", level);
        var princess = Points(g.Scene.FindRequired("princesa"));
        float feet = princess.Min(p => p.Y);
        // The ground is at height 0, and the lowest corner of her boxes may lie 0.08 above or
        // below it.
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
        // Samples the start, middle and a late moment of the walk, each held still by speed 0. The
        // last pass leaves her at time 6, and the distance to the castle after the loop is
        // measured from there.
        foreach (var t in new[] { 0f, 3f, 6f })
        {
            walk["walkin"].Speed = 0;
            walk["walkin"].Time = t;
            walk.Play("walkin");
            g.Step(2);
            var princess = Points(g.Scene.FindRequired("princesa"));
            Assert.InRange(princess.Min(p => p.Y), -0.12f, 0.12f);
            // Just the height on screen is checked here, with the window's edges allowed.
            Assert.All(princess, p => Assert.InRange(cam.WorldToScreenPoint(p, W, H).Y, 0, H));
        }
        var gate = g.Scene.FindRequired("castle").Position;
        var last = g.Scene.FindRequired("princesa").Position;
        // The story runs towards +Z, so a positive difference means she has not passed the
        // castle's origin, and less than 6 means she has come close to it.
        Assert.True(gate.Z - last.Z is > 0 and < 6, $"the princess ends {gate.Z - last.Z} short of the castle");
    }

    [Fact]
    public void The_princess_is_not_drawn_while_the_table_covers_her_and_is_drawn_again_when_it_goes()
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 5, nivel: 5), width: W, height: H);
        // Collected once and kept, so the same renderers are compared before, during and after the
        // table. The checks read Visible, because a hidden part may still belong to an active
        // object.
        var parts = Meshes(g.Scene.FindRequired("princesa")).ToList();
        Assert.All(parts, r => Assert.True(r.Visible));
        g.PlayLevel(5);
        g.Step(2);
        Assert.All(parts, r => Assert.False(r.Visible, r.GameObject.Name + " is drawn behind the table"));
        // Switches the table off directly, without ending the level, so her return can depend on
        // nothing but the table being gone.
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
        // Levels count from 0 and a room holds 16 of them, so the tenth room starts at 9 * 16 =
        // 144. The rows 142 and 143 stand on either side of the change, which comes one level
        // before that room, at its door.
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
        // Gives a clear failure when no active castle mesh is found; Min on an empty list would
        // throw instead.
        Assert.NotEmpty(castle);
        // The table's frame reaches to within 5% of the window's top: anything drawn above that would poke out over it.
        float highest = castle.Min(p => cam.WorldToScreenPoint(p, W, H).Y);
        // Y counts down from the top, so the castle's smallest Y must stay below the strip: 720 *
        // 0.05 = 36 px.
        Assert.True(highest > H * 0.05f, $"the castle reaches {highest} px from the top at level {level}");
    }

    private static readonly string[] Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    // Shipped levels of the last room: the widest table (150), a tall one with a clock (149), a small one (145).
    public static TheoryData<int, int, int> FireCases()
    {
        // Seven window shapes times three levels make 21 cases. The indices start at 0, so 149,
        // 148 and 144 are the levels called 150, 149 and 145 above; the failure messages add 1 for
        // the same reason.
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1440, 960), (1024, 768), (1280, 800), (1680, 720), (540, 720) })
            foreach (int level in new[] { 149, 148, 144 }) data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(FireCases))]
    public void In_the_last_room_the_dragon_breathes_its_fire_beside_the_table_not_behind_it(int width, int height, int level)
    {
        // Uses the shipped levels instead of the test levels because the result depends on the
        // real size of each table.
        var g = new GameHarness(Shipped, Runs.Returning(lastPlayed: level, nivel: level), width: width, height: height, fullEdition: true);
        g.PlayLevel(level);
        var story = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        var skin = g.Scene.FindRequired("dragon_skin");
        var parts = new[] { skin.FindChild("head/mouth")!, skin.FindChild("head")! };
        var place = g.Scene.FindRequired("dragon place");
        g.Command("perdio");
        Assert.True(g.Until(() => g.P.fire_dragon.IsPlaying, 2), "the fire never started");
        int looked = 0;
        // Looks at every sixth frame until the fire ends or the panel opens. The counter holds
        // samples, not frames, hence the looked * 6 further down.
        for (; g.P.fire_dragon.IsPlaying && !g.P.mensaje_sacado; g.Step(6))
        {
            // Measured afresh in each pass, since the table makes room for the dragon and is not
            // in one place throughout. The HUD boxes below are read again likewise, and an element
            // without a box on screen is left out.
            var felt = ScreenBoxes.Of(g.Scene.FindRequired("table rim"), g.Engine)!.Value;
            var hud = new[] { g.P.base_leftup, g.P.base_llave, g.P.UI_Left_Down, g.P.base_undo }
                .Select(o => (o.Name, Box: ScreenBoxes.Of(o, g.Engine))).Where(x => x.Box is not null).Select(x => (x.Name, Box: x.Box!.Value)).ToList();
            // The whole head, large enough to read as a head (a dragon squeezed into a sliver reads as nothing).
            var skull = Rect.Around(Corners(skin.FindChild("head/skull")!.GetRequired<MeshRenderer>())
                .Select(p => story.WorldToScreenPoint(p, width, height)).Select(p => new Vector2(p.X, p.Y)));
            // The skull is tested as a whole box: tall enough, inside the window and clear of the
            // table. The loop below then tests the centres of head and mouth more strictly, with a
            // margin and against the HUD.
            Assert.True(skull.Height >= 24, $"{width}x{height} level {level + 1}: the dragon's head is {skull.Height:F0} px high");
            Assert.True(new Rect(0, 0, width, height).Contains(skull), $"{width}x{height} level {level + 1}: the dragon's head {skull} leaves the window");
            Assert.False(felt.Overlaps(skull), $"{width}x{height} level {level + 1}: the dragon's head {skull} is behind the table {felt}");
            foreach (var part in parts)
            {
                var at = story.WorldToScreenPoint(part.Position, width, height);
                // Rect takes left, top, right and bottom, so repeating the point gives a box of no
                // size that Contains can test.
                var dot = new Rect(at.X, at.Y, at.X, at.Y);
                string where = $"{width}x{height} level {level + 1}, {looked * 6} frames into the fire: the dragon's {part.Name} at ({at.X:F0},{at.Y:F0}), the table {felt}, the dragon's place {place.LocalPosition} x{place.LocalScale.X:F2}";
                Assert.True(at.X > 0 && at.X < width && at.Y > 0 && at.Y < height, where + " is out of the window");
                // The table's box grows by 4 px on each side, so a point that barely clears the
                // edge still fails.
                Assert.False(felt.Inflate(4).Contains(dot), where + " is behind the table");
                foreach (var (name, box) in hud) Assert.False(box.Contains(dot), where + " is behind the " + name);
            }
            looked++;
        }
        // Without this the loop could end at once and the test would pass having checked nothing.
        // At 60 frames a second, two seconds of fire make 120 frames; one sampling step of 6 is
        // allowed for, so 19 samples are enough.
        Assert.True(looked * 6 >= principal.DragonFireSeconds * 60 - 6, $"the fire was watched for {looked * 6} frames only");
        // The table is back where it was once the panel is up.
        Assert.True(g.Until(() => g.P.mensaje_sacado, 2));
        // The table takes DragonRoomSeconds to slide back; the extra tenth of a second lets the
        // move finish, so DragonRoom can be compared with exactly 0.
        g.Seconds(TableFit.DragonRoomSeconds + 0.1);
        Assert.Equal(0f, g.Scene.FindRequired("Main Camera").GetRequired<TableFit>().DragonRoom);
    }

    // Whatever the camera carries is painted over the world; a sky carried so would cut off every tree top that
    // rises above the horizon. It belongs to the world and follows the camera instead, wherever the path takes it.
    [Theory]
    [InlineData(0)]
    [InlineData(75)]
    [InlineData(159)]
    public void The_sky_is_part_of_the_world_and_stands_ahead_of_the_camera_wherever_it_goes(int level)
    {
        var (g, cam, rig) = Story(level);
        Pose(g, rig, "juego", level);
        var sky = g.Scene.FindRequired("sky");
        Assert.DoesNotContain(sky, ScreenBoxes.Subtree(cam.GameObject));
        // The offset is in the camera's own space, 34 up and 110 ahead. Going through the world
        // matrix makes it turn with the camera, so the check holds wherever the path bends.
        var expected = Vector3.Transform(new Vector3(0, 34, 110), cam.GameObject.WorldMatrix);
        Assert.True(Vector3.Distance(expected, sky.Position) < 1e-2f, $"the sky at {sky.Position}, not {expected} ahead of the camera");
        // Compares the forward directions rather than the quaternions, because q and -q are the
        // same rotation and would look different.
        var facing = Vector3.Transform(Vector3.UnitZ, sky.Rotation) - Vector3.Transform(Vector3.UnitZ, cam.GameObject.Rotation);
        Assert.True(facing.Length() < 1e-3f, "the sky does not face the camera");
        // And its lower edge lies below the horizon, so no gap opens between the sky and the ground.
        var bottom = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0, -0.5f, 0), sky.WorldMatrix), W, H);
        // A point at the camera's own height projects onto the horizon of level ground, whatever
        // its distance, as long as it lies in front of the camera.
        var horizon = cam.WorldToScreenPoint(cam.GameObject.Position + new Vector3(0, 0, 100), W, H);
        Assert.True(bottom.Y > horizon.Y, $"the sky ends at {bottom.Y} px, above the horizon at {horizon.Y} px");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(540, 720)]
    [InlineData(640, 700)]
    public void Over_the_title_the_princess_stands_whole_in_the_window(int width, int height)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(), width: width, height: height);
        // No pose is set: this is the title as a returning player finds it, two frames after the
        // start.
        g.Step(2);
        var story = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        foreach (var p in Points(g.Scene.FindRequired("princesa")))
        {
            var s = story.WorldToScreenPoint(p, width, height);
            Assert.True(s.X > 0 && s.X < width && s.Y > 0 && s.Y < height, $"{width}x{height}: a part of the princess at {p} falls outside the view at {s}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(540, 720)]
    public void Over_the_title_the_dragon_circles_in_the_window(int width, int height)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(), width: width, height: height);
        var story = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        var skin = g.Scene.FindRequired("dragon_skin");
        // Eight looks 0.75 s apart follow the dragon through six seconds of flight, the first of
        // them after 0.75 s.
        for (int i = 0; i < 8; i++)
        {
            g.Seconds(0.75);
            var head = Rect.Around(Corners(skin.FindChild("head/skull")!.GetRequired<MeshRenderer>())
                .Select(p => story.WorldToScreenPoint(p, width, height)).Select(p => new Vector2(p.X, p.Y)));
            Assert.True(new Rect(0, 0, width, height).Contains(head), $"{width}x{height}, {i * 0.75 + 0.75} s: the dragon's head {head} leaves the window");
        }
    }

    [Fact]
    public void In_the_last_room_the_result_panel_of_a_loss_waits_for_the_dragons_fire()
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 150, nivel: 150), width: W, height: H);
        g.PlayLevel(150);
        g.Command("perdio");
        Assert.True(g.Until(() => g.P.fire_dragon.IsPlaying, 2), "the fire never started");
        Assert.False(g.P.mensaje_sacado, "the panel opened before the fire");
        // Until the panel opens the fire burns (the panel comes in the frame or two after its last flame).
        int fireFrames = 0, dark = 0;
        // Counts the frames from the first flame to the panel; 600 is a stop in case the panel
        // never comes. The variable dark adds up frames with neither fire nor panel, and two are
        // tolerated. With two seconds of fire the count must end between 118 and 182, the upper
        // end leaving about a second for the last flames.
        while (!g.P.mensaje_sacado && fireFrames < 600)
        {
            if (!g.P.fire_dragon.IsPlaying) dark++;
            Assert.True(dark <= 2, $"the fire went out {fireFrames} frames in, and the panel has not come");
            g.Step();
            fireFrames++;
        }
        // Two seconds of fire, then its last flames burn out (they live under a second).
        Assert.InRange(fireFrames, (int)(principal.DragonFireSeconds * 60) - 2, (int)(principal.DragonFireSeconds * 60) + 62);
        g.Step(2);
        Assert.False(g.P.fire_dragon.IsPlaying, "the fire burns on under the panel");
    }

    [Theory]
    [InlineData(0, 0, "Rooms open: 1/10   ·   Keys: 0/160")]
    [InlineData(37, 37, "Rooms open: 3/10   ·   Keys: 37/160")]
    [InlineData(20, 16, "Rooms open: 2/10   ·   Keys: 16/160")]
    [InlineData(160, 160, "Rooms open: 10/10   ·   Keys: 160/160")]
    public void The_title_counts_the_rooms_open_and_the_keys_won(int furthest, int won, string line)
    {
        // Progress can reach 160, one past the last level, but the last level played is an index
        // and stops at 159.
        var store = Runs.Returning(lastPlayed: Math.Min(furthest, 159), nivel: furthest);
        // A key counts as won when its level has a stored score. Rooms come from the progress
        // number instead, so 20 reached with 16 won reads 2 rooms and 16 keys. The rows fit
        // progress / 16 + 1, held at 10: 37 gives 2 + 1 = 3, and 160 would give 11.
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
        // Each button flips one bit of the stored number: four colours is 1, large index is 2.
        // Pressing four, large, four goes 1, 3, 2. The pause after a tap lets the game handle it
        // before the next one.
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
        // Stored before the game starts, so the labels must come from the saved style and not from
        // a press. The value 1 shows one button on and the other off, which covers both Spanish
        // words.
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
        // Guards against passing on an empty list if the tiles were renamed or no longer built.
        Assert.True(tiles.Count > 30, $"only {tiles.Count} ground tiles");
        // Floor keeps the result in 0 to 1 for negative numbers as well: -0.25 becomes 0.75, where
        // the % operator would leave -0.25.
        static float Frac(float f) => f - MathF.Floor(f);
        foreach (var room in tiles.GroupBy(t => t.GameObject.Parent))
        {
            // The texture coordinate as a function of the room's own x and z: u = x / 4 + a, v = -z / 4 + b. The
            // tiles repeat the texture, so a and b need only agree up to whole repeats.
            var phases = room.Select(t =>
            {
                var o = t.GameObject;
                var r = t.Material.Region;
                // Region Z and W hold the number of repeats, one for every 4 units of ground, so a
                // tile 8 wide repeats twice.
                Assert.Equal(o.LocalScale.X / 4, r.Z, 3);
                Assert.Equal(o.LocalScale.Z / 4, r.W, 3);
                // Takes the offset at the tile's low-x and high-z edges and removes what the
                // position explains. A tile 8 wide centred at x = 0 starts at -4, one 4 wide
                // centred at 6 starts at 4; with offset 0 these give 1 and -1, both 0 after Frac,
                // so they meet.
                return (A: Frac(r.X - (o.LocalPosition.X - o.LocalScale.X / 2) / 4), B: Frac(r.Y + (o.LocalPosition.Z + o.LocalScale.Z / 2) / 4));
            }).ToList();
            foreach (var (a, b) in phases)
            {
                // Measures the distance around the circle, because 0 and 1 are the same phase:
                // 0.9995 against 0.0002 differs by 0.9993 directly but by 0.0007 across the wrap.
                Assert.True(MathF.Min(MathF.Abs(a - phases[0].A), 1 - MathF.Abs(a - phases[0].A)) < 1e-3, $"{room.Key?.Name}: u out of phase ({a} against {phases[0].A})");
                Assert.True(MathF.Min(MathF.Abs(b - phases[0].B), 1 - MathF.Abs(b - phases[0].B)) < 1e-3, $"{room.Key?.Name}: v out of phase ({b} against {phases[0].B})");
            }
        }
    }
}

/// <summary>
/// Follows the running intro from the moment its first caption appears until the text changes,
/// comparing the caption's box with the castle's box in each sample.
/// </summary>
public class IntroCaptionTests
{
    private static List<Vector3> CastlePoints(GameHarness g)
    {
        var list = new List<Vector3>();
        // Leaves out inactive parts, which would stretch the castle's box over places where
        // nothing is drawn.
        foreach (var o in ScreenBoxes.Subtree(g.Scene.FindRequired("castle")).Where(o => o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is not null))
        {
            var m = o.WorldMatrix;
            for (int i = 0; i < 8; i++)
                list.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m));
        }
        return list;
    }

    /// <summary>The first caption shows from the intro's first second to its seventh; the intro's camera runs at a quarter speed.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1680, 720)]
    [InlineData(540, 720)]
    public void The_first_caption_of_the_intro_leaves_the_castle_in_sight(int width, int height)
    {
        // Passes null where the other tests pass a returning player's store; the intro and its
        // captions play on this kind of start.
        var g = new GameHarness(Runs.Levels(), null, width: width, height: height);
        Assert.True(g.Until(() => g.P.tex_intro.Text.Length > 0, 5), "the first caption never showed");
        var story = g.Scene.FindRequired("story_cam").GetRequired<Camera>();
        string first = g.P.tex_intro.Text;
        var screen = new Rect(0, 0, width, height);
        int looked = 0;
        while (g.P.tex_intro.Text == first)
        {
            var caption = ScreenBoxes.Of(g.P.tex_intro.GameObject, g.Engine)!.Value;
            Assert.True(screen.Contains(caption, 1f), $"{width}x{height}: the caption {caption} leaves the window");
            var castle = Rect.Around(CastlePoints(g).Select(p => story.WorldToScreenPoint(p, width, height)).Select(s => new Vector2(s.X, s.Y)));
            // Needed for the next check to mean anything: a castle outside the window could never
            // lie under the caption.
            Assert.True(screen.Overlaps(castle), $"{width}x{height}: the castle {castle} is out of the view");
            Assert.False(caption.Overlaps(castle), $"{width}x{height}, {looked} frames into the caption: the caption {caption} lies on the castle {castle}");
            g.Step(10);
            looked++;
        }
        // Thirty samples of 10 frames are 300 frames, or five seconds at 60 a second, so a caption
        // that vanishes early cannot pass.
        Assert.True(looked >= 30, $"the first caption showed for only {looked * 10} frames");
    }
}
