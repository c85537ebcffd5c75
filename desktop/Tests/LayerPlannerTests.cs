using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;

namespace CastleKeys.Desktop.Tests;

/// <summary>
/// When a moving group (a panel sliding in) is drawn as one picture: when the picture is made, a slice a frame; when
/// it is laid down; which parts are painted again when something in it changes; when it is let go. No window.
/// </summary>
public class LayerPlannerTests
{
    private const int W = 1280, H = 720;

    /// <summary>A text's box: 40 x 20 pixels round its place on screen.</summary>
    private static Vector4 TextBox(Vector3 at, Camera cam, int width, int height)
    {
        var s = cam.WorldToScreenPoint(at, width, height);
        return new Vector4(s.X - 20, s.Y - 10, s.X + 20, s.Y + 10);
    }

    /// <summary>An interface camera over a panel of 8 x 6 units (576 x 432 pixels at 720 rows) that rests at the middle.</summary>
    private sealed class Stage
    {
        public readonly Scene Scene;
        public readonly Camera Camera;
        public readonly SceneObject Root;
        public readonly MovingGroup Group;
        public readonly TextObject Title;
        public readonly PassPlanner Planner = new((t, c, w, h) => TextBox(t.GameObject.Position, c, w, h));
        public readonly LayerPlanner Layers = new((_, at, c, w, h) => TextBox(at, c, w, h));
        public int Width = W, Height = H;
        public List<MovingGroup> Gone = new();

        public Stage(float startY = 12f)
        {
            (_, Scene, Camera) = SceneRig.WithCamera(W, H, "layers");
            Root = Scene.CreateObject("panel");
            Root.LocalPosition = new Vector3(0, startY, 0);
            Group = Root.AddComponent<MovingGroup>();
            Group.Rest = Vector3.Zero;
            Shape("fill", Root, Vector3.Zero, new Vector3(8, 6, 1), 100);
            Shape("button", Root, new Vector3(0, -2, 0), new Vector3(2, 0.6f, 1), 104);
            Title = Text("title", Root, new Vector3(0, 2, 0), 103);
        }

        public MeshRenderer Shape(string name, SceneObject? parent, Vector3 at, Vector3 size, int order)
        {
            var o = Scene.CreateObject(name, parent);
            o.LocalPosition = at;
            o.LocalScale = size;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.RoundedQuad;
            mr.Order = order;
            return mr;
        }

        public TextObject Text(string name, SceneObject parent, Vector3 at, int order)
        {
            var o = Scene.CreateObject(name, parent);
            o.LocalPosition = at;
            var t = o.AddComponent<TextObject>();
            t.Text = name;
            t.Size = 0.3f;
            t.Order = order;
            return t;
        }

        /// <summary>One frame with the panel at height <paramref name="y"/> (where it is, when null).</summary>
        public LayerUse? Frame(float? y = null)
        {
            if (y is float at) Root.LocalPosition = new Vector3(0, at, 0);
            Planner.BeginFrame(Scene, Width, Height);
            var plan = Planner.Plan(Camera);
            Layers.BeginFrame();
            var uses = new List<LayerUse>();
            Layers.Plan(Camera, plan.CameraSig, Planner.Items, Width, Height, uses);
            if (Layers.EndFrame() is { } gone) Gone.AddRange(gone);
            Planner.EndFrame();
            return uses.SingleOrDefault();
        }

        /// <summary>Slides the panel from where it is to its rest over <paramref name="frames"/> frames; the uses of each frame.</summary>
        public List<LayerUse?> Slide(int frames)
        {
            float from = Root.LocalPosition.Y;
            var uses = new List<LayerUse?>();
            for (int i = 1; i <= frames; i++) uses.Add(Frame(from * (1 - i / (float)frames)));
            return uses;
        }
    }

    private static long Pixels(LayerUse? use) => use?.Paint.Sum(r => r.Area) ?? 0;

    [Fact]
    public void A_sliding_panel_gets_its_picture_a_slice_a_frame_and_is_drawn_from_it_once_it_is_whole()
    {
        var s = new Stage();
        // Standing still off the window, the panel has no picture.
        Assert.Null(s.Frame());
        var uses = s.Slide(20);
        var first = uses[0]!;
        long area = first.Area.Area;
        Assert.True(area > LayerPlanner.FirstBudget, "the panel is larger than one frame's painting");
        // Each frame paints at most the budget, until all of the picture is painted once; only then is it drawn.
        int whole = uses.FindIndex(u => u!.Picture);
        Assert.True(whole > 0);
        Assert.All(uses, u => Assert.True(Pixels(u) <= LayerPlanner.FirstBudget));
        Assert.Equal(area, uses.Take(whole + 1).Sum(Pixels));
        Assert.All(uses.Take(whole), u => Assert.False(u!.Picture));
        Assert.All(uses.Skip(whole), u => Assert.True(u!.Picture));
        Assert.All(uses.Skip(whole + 1), u => Assert.Equal(0, Pixels(u)));
        Assert.False(s.Layers.Busy);
        // Every item of the group is in it, and the picture lies where the panel rests, laid down moved by where it is now.
        Assert.Equal(3, uses[^1]!.Members.Count);
        Assert.Equal(Vector2.Zero, uses[^1]!.Offset);
        Assert.True(uses[^1]!.Area.X < 640 - 288 && uses[^1]!.Area.Right > 640 + 288);
        var mid = uses[whole]!;
        float y = 12f * (1 - (whole + 1) / 20f);
        Assert.Equal(-y * 72, mid.Offset.Y, 2);
    }

    [Theory]
    // Timed paintings set how much of a picture a frame paints: slow ones shrink the slices, quick ones let them grow,
    // within bounds whatever one timing says.
    [InlineData(200_000, 20.0, 70_000)]
    [InlineData(200_000, 2.0, LayerPlanner.MaxBudget)]
    [InlineData(200_000, 200.0, LayerPlanner.MinBudget)]
    [InlineData(10_000, 50.0, LayerPlanner.FirstBudget)]
    public void The_slices_follow_what_painting_them_took(long pixels, double milliseconds, int budget)
    {
        var s = new Stage();
        s.Layers.Painted(pixels, milliseconds);
        Assert.Equal(budget, s.Layers.Budget);
        s.Frame();
        var uses = s.Slide(20);
        Assert.All(uses, u => Assert.True(Pixels(u) <= budget));
        // Slices are whole rows of the picture: the first is the budget to within a row.
        long most = Math.Min(budget, uses[0]!.Area.Area);
        Assert.InRange(Pixels(uses[0]), most - uses[0]!.Area.Width, most);
    }

    [Fact]
    public void At_rest_it_is_kept_and_drawn_without_painting_while_nothing_in_it_changes()
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        for (int i = 0; i < 30; i++)
        {
            var use = s.Frame();
            Assert.NotNull(use);
            Assert.True(use!.Picture && use.OnWholePixels);
            Assert.Equal(0, Pixels(use));
        }
        Assert.Empty(s.Gone);
        Assert.False(s.Layers.Busy);
        // Inside the panel's opaque fill the picture is opaque: laid down there without blending.
        var solid = s.Frame()!.Solid;
        var area = s.Frame()!.Area;
        Assert.True(solid.Area > area.Area / 2, $"{solid} in {area}");
        Assert.True(solid.X > 0 && solid.Y > 0 && solid.Right < area.Width && solid.Bottom < area.Height);
    }

    [Fact]
    public void A_see_through_panel_has_no_solid_part()
    {
        var s = new Stage();
        foreach (var part in s.Root.Children)
            if (part.GetComponent<MeshRenderer>() is { } shape) shape.SharedMaterial = new Material("glass", new Color(1, 1, 1, 0.8f));
        s.Frame();
        var uses = s.Slide(20);
        Assert.True(uses[^1]!.Picture);
        Assert.Equal(0, uses[^1]!.Solid.Area);
    }

    [Theory]
    // What changed inside the panel is painted again where it was and where it is, not the whole picture.
    [InlineData("new words")]
    [InlineData("moved")]
    [InlineData("hidden")]
    [InlineData("added")]
    public void A_change_inside_paints_only_its_part_of_the_picture_again(string change)
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        var before = s.Frame()!;
        switch (change)
        {
            case "new words": s.Title.Text = "other words"; break;
            case "moved": s.Title.GameObject.LocalPosition = new Vector3(1, 2, 0); break;
            case "hidden": s.Title.GameObject.SetActive(false); break;
            case "added": s.Text("note", s.Root, new Vector3(-2, 0, 0), 103); break;
        }
        var use = s.Frame()!;
        Assert.Equal(before.Area, use.Area);
        Assert.False(use.Fresh);
        Assert.InRange(Pixels(use), 1, 4 * 50 * 30);
        Assert.True(use.Picture, "a small part is painted again in the same frame");
        Assert.Equal(0, Pixels(s.Frame()));
    }

    [Theory]
    // A new window size, a panel scaled by the fitter, a text grown past the picture's edge: all of it is painted again.
    [InlineData("window")]
    [InlineData("scale")]
    [InlineData("grown")]
    public void A_new_size_paints_all_of_the_picture_again(string change)
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        var before = s.Frame()!;
        switch (change)
        {
            case "window": s.Width = 1400; break;
            case "scale": s.Root.LocalScale = new Vector3(0.9f, 0.9f, 1); break;
            case "grown": s.Title.GameObject.LocalPosition = new Vector3(0, 3.5f, 0); break;
        }
        var use = s.Frame()!;
        Assert.False(use.Picture);
        var rest = Enumerable.Range(0, 4).Select(_ => s.Frame()!).ToList();
        Assert.Equal(use.Area.Area, Pixels(use) + rest.Sum(Pixels));
        Assert.True(rest[^1].Picture);
        if (change == "grown") Assert.True(use.Area.Y < before.Area.Y);
    }

    [Fact]
    public void The_picture_is_painted_in_the_order_the_group_paints_in_at_rest()
    {
        // Above the window the title overlaps a still text of another panel there, so the pass keeps it in its place
        // while the rest of the sliding panel goes to the end of the pass (where they are now, no order shows).
        var s = new Stage();
        var other = s.Scene.CreateObject("other panel's words");
        other.LocalPosition = new Vector3(0, 13.4f, 0);
        var words = other.AddComponent<TextObject>();
        words.Text = "words";
        words.Size = 0.3f;
        words.Order = 110;
        for (int i = 0; i < PassPlanner.StableFrames + 1; i++) s.Frame();
        var use = s.Frame(11.4f)!;
        var live = use.Members.Select(i => s.Planner.Items[i].Order).ToList();
        Assert.NotEqual(live.Order().ToList(), live);
        Assert.Equal([100, 103, 104], use.RestItems.Select(it => it.Order));
    }

    [Fact]
    public void A_panel_that_was_never_off_the_window_slides_out_without_a_picture()
    {
        // The level panel at start-up: up from the first frame, then away. Its picture would be painted over frames
        // that paint all of the panel anyway.
        var s = new Stage(startY: 0f);
        Assert.Null(s.Frame());
        for (int i = 1; i <= 20; i++) Assert.Null(s.Frame(12f * i / 20));
        Assert.Empty(s.Layers.Held);
    }

    [Theory]
    // A panel put away above the window, and the window changes size: everything moves on screen, but the panel does
    // not come in, and gets no picture.
    [InlineData(1400, 720)]
    [InlineData(1280, 800)]
    public void A_new_window_size_is_no_motion_of_a_panel_above_the_window(int width, int height)
    {
        var s = new Stage();
        s.Frame();
        s.Width = width;
        s.Height = height;
        for (int i = 0; i < PassPlanner.StableFrames + 1; i++) Assert.Null(s.Frame());
        Assert.Empty(s.Layers.Held);
        // Coming in after it, it gets one.
        Assert.NotNull(s.Frame(11f));
    }

    [Fact]
    public void A_panel_that_rests_between_whole_pixels_from_where_it_was_painted_is_painted_live_there()
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        // It stops a third of a pixel short of its rest: the picture would be filtered, so the shapes are painted.
        s.Frame(0.3f / 72);
        var still = Enumerable.Range(0, PassPlanner.StableFrames + 1).Select(_ => s.Frame()!).ToList();
        Assert.True(still[0].Picture, "still moving a moment ago");
        Assert.False(still[^1].OnWholePixels);
        Assert.False(still[^1].Picture);
    }

    [Fact]
    public void The_picture_goes_when_the_panel_has_left_the_window_and_stands_still_or_is_hidden()
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        s.Frame();
        // Out again, above the window: still moving, it keeps the picture; standing there, it lets it go.
        s.Frame(6f);
        var out1 = s.Frame(12f);
        Assert.NotNull(out1);
        Assert.Empty(s.Gone);
        for (int i = 0; i < PassPlanner.StableFrames + 1; i++) s.Frame();
        Assert.Equal([s.Group], s.Gone);
        Assert.Empty(s.Layers.Held);

        s.Gone.Clear();
        s.Slide(20);
        s.Frame();
        Assert.Single(s.Layers.Held);
        s.Root.SetActive(false);
        Assert.Null(s.Frame());
        Assert.Equal([s.Group], s.Gone);
        Assert.Empty(s.Layers.Held);
    }

    [Theory]
    // What a picture cannot hold, or what lies among the group's items over it, leaves the group painted as before.
    [InlineData("glow")]
    [InlineData("box")]
    [InlineData("between")]
    public void A_group_the_picture_cannot_stand_for_is_painted_live(string what)
    {
        var s = new Stage();
        switch (what)
        {
            case "glow": s.Shape("glowing", s.Root, Vector3.Zero, Vector3.One, 102).SharedMaterial = new Material("glow", Color.White) { Glow = 0.5f }; break;
            case "box": s.Shape("box", s.Root, Vector3.Zero, Vector3.One, 102).Mesh = Mesh.Box; break;
            case "between": s.Shape("between", null, new Vector3(0, 1, 0), Vector3.One, 102); break;
        }
        s.Frame();
        if (what == "between")
        {
            // Standing where the panel comes to rest, over its middle: while the panel is above the window it is no bother.
            var uses = s.Slide(20);
            Assert.NotNull(uses[0]);
            Assert.Null(uses[^1]);
        }
        else
        {
            Assert.All(s.Slide(20), Assert.Null);
        }
        Assert.Empty(s.Layers.Held);
    }

    [Fact]
    public void Forgetting_paints_every_picture_again_and_a_new_scene_drops_them()
    {
        var s = new Stage();
        s.Frame();
        s.Slide(20);
        var area = s.Frame()!.Area.Area;
        s.Layers.Forget();
        Assert.Equal(area, Enumerable.Range(0, 4).Sum(_ => Pixels(s.Frame())));
        Assert.Equal([s.Group], s.Layers.Clear());
        Assert.Empty(s.Layers.Held);
    }
}
