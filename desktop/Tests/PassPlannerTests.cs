using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;

namespace CastleKeys.Desktop.Tests;

/// <summary>The renderer's planner on small scenes, no window: order, stability and what each pass caches.</summary>
public class PassPlannerTests
{
    private sealed class Table
    {
        public readonly Engine Engine;
        public readonly Scene Scene;
        public readonly Camera Camera;
        public readonly PassPlanner Planner;

        public Table(bool orthographic, Func<string, Vector2?>? opaqueInside = null)
        {
            (Engine, Scene, Camera) = SceneRig.WithCamera(640, 480, "planner", orthographic);
            Planner = new((_, _, _, _) => new Vector4(10, 10, 60, 30), opaqueInside: opaqueInside);
        }

        /// <summary>A perspective camera 12 units above the table, looking straight down at it.</summary>
        public static Table LookingDown(Func<string, Vector2?>? opaqueInside = null)
        {
            var t = new Table(orthographic: false, opaqueInside);
            t.Camera.FieldOfView = 40;
            t.Camera.GameObject.Position = new Vector3(0, 12, 0);
            t.Camera.GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            return t;
        }

        public MeshRenderer Shape(string name, Vector3 at, int order = 0, float size = 1)
        {
            var o = Scene.CreateObject(name);
            o.Position = at;
            o.LocalScale = new Vector3(size, size, size);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Quad;
            mr.Order = order;
            return mr;
        }

        public PassPlan Frame()
        {
            Planner.BeginFrame(Scene, 640, 480);
            var plan = Planner.Plan(Camera);
            Planner.EndFrame();
            return plan;
        }

        public List<string> Names() => Planner.Items.Select(i => i.Component.GameObject.Name).ToList();
    }

    [Fact]
    public void The_interface_paints_by_order_then_far_to_near_then_creation()
    {
        var t = new Table(orthographic: true);
        t.Shape("top", new Vector3(0, 0, 0), order: 5);
        t.Shape("far", new Vector3(1, 0, 3));
        t.Shape("near", new Vector3(2, 0, 1));
        t.Shape("near twin", new Vector3(3, 0, 1));
        t.Shape("bottom", new Vector3(0, 0, 0), order: -1);
        t.Frame();
        Assert.Equal(["bottom", "far", "near", "near twin", "top"], t.Names());
    }

    [Fact]
    public void A_pass_caches_what_has_rested_six_frames_and_keeps_it_while_nothing_in_it_changes()
    {
        var t = new Table(orthographic: true);
        for (int i = 0; i < 30; i++) t.Shape("tile " + i, new Vector3(i % 6 - 3, i / 6 - 2, 0));
        var plans = Enumerable.Range(0, PassPlanner.StableFrames + 3).Select(_ => t.Frame()).ToList();
        // Nothing is cached before everything has looked the same for six frames; then the picture is painted once.
        Assert.All(plans.Take(PassPlanner.StableFrames), p => Assert.Equal(0, p.Cached));
        Assert.Equal(CacheStep.Rebuild, plans[PassPlanner.StableFrames].Step);
        Assert.Equal(30, plans[PassPlanner.StableFrames].Cached);
        Assert.All(plans.Skip(PassPlanner.StableFrames + 1), p => Assert.Equal((CacheStep.Keep, 30), (p.Step, p.Cached)));
        Assert.False(t.Planner.Settling);
    }

    [Theory]
    // A change that nothing later overlaps goes to the end: the rest stays cached without it.
    [InlineData(false, 29)]
    // A change under something at rest cannot move: the picture must be painted again once all rests.
    [InlineData(true, 0)]
    public void A_changing_item_leaves_the_cache_alone_only_when_nothing_painted_after_it_covers_it(bool covered, int cached)
    {
        var t = new Table(orthographic: true);
        MeshRenderer? moving = null;
        for (int i = 0; i < 30; i++)
        {
            // Small and apart, so no two tiles overlap on screen.
            var s = t.Shape("tile " + i, new Vector3(i % 6 * 1.5f - 4, i / 6 * 1.5f - 3, 0), order: i, size: 0.5f);
            if (i == 3) moving = s;
        }
        if (covered) t.Shape("lid", new Vector3(0, 0, 0), order: 100, size: 40);
        for (int i = 0; i <= PassPlanner.StableFrames; i++) t.Frame();
        var before = t.Frame();
        Assert.Equal(covered ? 31 : 30, before.Cached);

        // The first change paints the picture again once without the free item; later changes leave it alone.
        moving!.Material.Color = new Color(1, 0, 0);
        var first = t.Frame();
        Assert.Equal((covered ? CacheStep.Keep : CacheStep.Rebuild, cached), (first.Step, first.Cached));
        moving.Material.Color = new Color(0, 1, 0);
        var plan = t.Frame();
        Assert.Equal((CacheStep.Keep, cached), (plan.Step, plan.Cached));
        // Only a change under the picture's items is worth more frames: a free one is painted last anyway.
        Assert.Equal(covered, t.Planner.Settling);
        if (!covered) Assert.Equal("tile 3", t.Names()[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_painted_again_for_one_changed_item_is_painted_only_where_that_item_was_unless_the_view_moved(bool viewMoved)
    {
        var t = new Table(orthographic: true);
        var tiles = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++) tiles.Add(t.Shape("tile " + i, new Vector3(i % 6 * 1.5f - 4, i / 6 * 1.5f - 3, 0), order: i, size: 0.5f));
        for (int i = 0; i <= PassPlanner.StableFrames; i++) t.Frame();
        var was = t.Planner.Items.Single(it => ReferenceEquals(it.Component, tiles[3])).Bounds;
        tiles[3].Material.Color = new Color(1, 0, 0);
        if (viewMoved) t.Camera.GameObject.Position += new Vector3(0.25f, 0, 0);
        PassPlan plan = t.Frame();
        for (int i = 0; viewMoved && i < PassPlanner.StableFrames; i++) plan = t.Frame();
        Assert.Equal(CacheStep.Rebuild, plan.Step);
        if (viewMoved)
        {
            Assert.Null(plan.RebuildRects);
            return;
        }
        // The changed tile is painted last now: the picture loses it, and nothing else in it changes.
        var parts = plan.RebuildRects;
        Assert.NotNull(parts);
        Assert.Contains(parts, r => r.X <= was.X && r.Y <= was.Y && r.Right >= was.Z && r.Bottom >= was.W);
        foreach (var other in t.Planner.Items.Where(it => !ReferenceEquals(it.Component, tiles[3])))
            Assert.DoesNotContain(parts, r => r.Overlaps(other.Bounds));
    }

    [Theory]
    [InlineData(false, false, 30)]
    [InlineData(false, true, 30)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 30)]
    public void With_backdrops_only_a_pass_keeps_a_picture_only_when_it_clears_to_its_own_colour(bool backdropsOnly, bool clears, int cached)
    {
        var t = new Table(orthographic: true);
        t.Planner.BackdropsOnly = backdropsOnly;
        if (clears) t.Camera.ClearColor = new Color(0.2f, 0.4f, 0.8f);
        for (int i = 0; i < 30; i++) t.Shape("tile " + i, new Vector3(i % 6 - 3, i / 6 - 2, 0));
        var plans = Enumerable.Range(0, PassPlanner.StableFrames + 2).Select(_ => t.Frame()).ToList();
        Assert.Equal(cached, plans[^1].Cached);
        Assert.False(t.Planner.Settling);
    }

    [Fact]
    public void A_pass_on_the_backdrop_holds_its_items_at_rest_there_and_takes_out_only_what_left_them()
    {
        var t = new Table(orthographic: true);
        t.Planner.BackdropsOnly = true;
        var tiles = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++) tiles.Add(t.Shape("tile " + i, new Vector3(i % 6 * 1.5f - 4, i / 6 * 1.5f - 3, 0), order: i, size: 0.5f));
        PassPlan Frame()
        {
            t.Planner.BeginFrame(t.Scene, 640, 480);
            var plan = t.Planner.Plan(t.Camera, onBackdrop: true);
            t.Planner.EndFrame();
            return plan;
        }
        PassPlan first = default;
        for (int i = 0; i <= PassPlanner.StableFrames; i++) first = Frame();
        // Held although a pass of its own would keep no picture here, and painted where its items lie, not whole.
        Assert.Equal((CacheStep.Rebuild, 30, true), (first.Step, first.Cached, first.OnBackdrop));
        Assert.NotNull(first.RebuildRects);
        Assert.All(t.Planner.Items, it => Assert.Contains(first.RebuildRects, r => r.X <= it.Bounds.X && r.Y <= it.Bounds.Y && r.Right >= it.Bounds.Z && r.Bottom >= it.Bounds.W));
        Assert.True(first.RebuildRects.Sum(r => r.Area) < 640 * 480 / 2);
        Assert.Equal(30, t.Planner.Held(t.Camera).Count());

        // One tile starts to move: the picture loses it where it lay, and keeps the rest.
        var was = t.Planner.Items[3].Bounds;
        tiles[3].GameObject.Position += new Vector3(0.1f, 0, 0);
        var left = Frame();
        Assert.Equal((CacheStep.Rebuild, 29), (left.Step, left.Cached));
        Assert.Contains(left.RebuildRects!, r => r.X <= was.X && r.Y <= was.Y && r.Right >= was.Z && r.Bottom >= was.W);

        // Everything changes: nothing is left to hold, and what was held is still taken out, where it lay.
        foreach (var tile in tiles) tile.Material.Color = new Color(1, 0, 0);
        var none = Frame();
        Assert.Equal((CacheStep.Rebuild, 0), (none.Step, none.Cached));
        Assert.NotNull(none.RebuildRects);
        Assert.Empty(t.Planner.Held(t.Camera));
        // Held nothing and nothing at rest yet: nothing to paint.
        Assert.Equal(CacheStep.Keep, Frame().Step);
        // Forgotten, and at rest again: held anew, painted where the items lie.
        t.Planner.Forget(t.Camera);
        var again = Frame();
        Assert.Equal((CacheStep.Rebuild, 30), (again.Step, again.Cached));
        Assert.NotNull(again.RebuildRects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_backdrop_items_coming_to_rest_a_frame_apart_join_the_picture_together(bool secondKeepsChanging)
    {
        var t = new Table(orthographic: true);
        var tiles = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++) tiles.Add(t.Shape("tile " + i, new Vector3(i % 6 * 1.5f - 4, i / 6 * 1.5f - 3, 0), order: i, size: 0.5f));
        t.Shape("lid", new Vector3(0, 0, 0), order: 100, size: 40);
        PassPlan Frame()
        {
            t.Planner.BeginFrame(t.Scene, 640, 480);
            var plan = t.Planner.Plan(t.Camera, onBackdrop: true);
            t.Planner.EndFrame();
            return plan;
        }
        for (int i = 0; i <= PassPlanner.StableFrames; i++) Frame();
        Assert.Equal(31, Frame().Cached);
        // Two tiles change a frame apart, under the lid, so neither can be painted last.
        tiles[10].Material.Color = new Color(1, 0, 0, 1);
        var plans = new List<PassPlan> { Frame() };
        for (int i = 0; i < 3 * PassPlanner.BackdropStableFrames; i++)
        {
            if (i == 0 || secondKeepsChanging) tiles[20].Material.Color = new Color(0, 1, 0, 1 - i * 0.01f);
            plans.Add(Frame());
        }
        var steps = plans.Select((p, f) => (p.Step, p.Cached, Frame: f)).Where(p => p.Step != CacheStep.Keep).ToList();
        Assert.Equal((CacheStep.Rebuild, 10, 0), steps[0]);
        if (!secondKeepsChanging)
        {
            // The run between them rests a frame before the second: it waits, and both join in one painting.
            Assert.Equal([(CacheStep.Extend, 31, PassPlanner.BackdropStableFrames + 1)], steps.Skip(1));
            return;
        }
        // A later item still moving is not waited for: the run goes in as soon as it has rested.
        Assert.Equal([(CacheStep.Extend, 20, PassPlanner.BackdropStableFrames)], steps.Skip(1));
    }

    [Theory]
    // the card's look; whether its side hides what lies under the inside of its picture
    [InlineData("flat", true)]
    [InlineData("askew", true)]          // turned in the table's plane: a smaller rectangle still fits inside
    [InlineData("turned away", false)]  // its back is what shows: this side paints nothing
    [InlineData("glowing", false)]       // its halo is painted with it
    [InlineData("faded", false)]
    [InlineData("no inside", false)]     // a picture see-through in the middle
    public void A_card_side_covers_the_inside_of_its_picture_where_it_is_painted(string look, bool covers)
    {
        var t = Table.LookingDown(key => key == "holed" ? null : new Vector2(0.1f, 0.08f));
        var card = t.Shape("card", new Vector3(1, 0.5f, -1));
        card.Mesh = Mesh.Card;
        card.Texture = look == "no inside" ? "holed" : "card:1";
        card.GameObject.LocalScale = new Vector3(1.4f, 1, 2f);
        card.GameObject.LocalRotation = look switch
        {
            "askew" => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f),
            "turned away" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI),
            _ => Quaternion.Identity,
        };
        if (look == "glowing") card.Material.Glow = 1;
        if (look == "faded") card.Material.Color = new Color(1, 1, 1, 0.9f);
        t.Frame();
        var item = t.Planner.Items.Single();
        var cover = Occlusion.CoverOf(item);
        Assert.Equal(covers, cover.Area > 0);
        if (!covers) return;
        // Within the picture's inside as painted (the face lifted half a card's thickness towards the eye), and most of it.
        var m = card.GameObject.WorldMatrix;
        var lift = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23)) * (Geometry.CardThickness / 2);
        var inside = new List<Vector2>();
        foreach (var (u, v) in new[] { (-0.4f, -0.42f), (0.4f, -0.42f), (0.4f, 0.42f), (-0.4f, 0.42f) })
        {
            var s = t.Camera.WorldToScreenPoint(Vector3.Transform(new Vector3(u, 0, v), m) + lift, 640, 480);
            inside.Add(new Vector2(s.X, s.Y));
        }
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float turn = Cross(inside[0], inside[1], inside[2]);
        foreach (var corner in new Vector2[] { new(cover.X, cover.Y), new(cover.Right, cover.Y), new(cover.Right, cover.Bottom), new(cover.X, cover.Bottom) })
        {
            for (int i = 0; i < 4; i++)
                Assert.True(Cross(inside[i], inside[(i + 1) % 4], corner) * turn >= 0, $"cover corner {corner} outside the picture's inside");
        }
        // And most of it: all but the pixel round its edges and what its turn leaves outside a rectangle.
        float area = 0;
        for (int i = 0; i < 4; i++) area += inside[i].X * inside[(i + 1) % 4].Y - inside[(i + 1) % 4].X * inside[i].Y;
        Assert.True(cover.Area > (look == "flat" ? 0.8f : 0.4f) * MathF.Abs(area) / 2, $"cover {cover.Width}x{cover.Height} of an inside of {MathF.Abs(area) / 2} pixels");
    }

    [Theory]
    // where the pile lies (straight under the eye, or off to the side, seen aslant)
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_card_under_the_top_card_of_a_pile_is_left_out_where_the_top_card_hides_it(float x)
    {
        var t = Table.LookingDown(_ => new Vector2(0.06f, 0.05f));
        MeshRenderer Card(string name, float y)
        {
            var card = t.Shape(name, new Vector3(x, y, -1));
            card.Mesh = Mesh.Card;
            card.Texture = "card:" + name;
            card.GameObject.LocalScale = new Vector3(1.4f, 1, 2f);
            return card;
        }
        Card("under", 0.001f);
        Card("top", 0.002f);
        t.Frame();
        var items = t.Planner.Items;
        Assert.Equal(["under", "top"], t.Names());
        // As painted, a face lifted half a card's thickness: the one under lies wholly behind the top one.
        Assert.True(items[0].DepthSpan.X >= items[1].DepthSpan.Y, $"under {items[0].DepthSpan}, top {items[1].DepthSpan}");
        var cover = Occlusion.CoverOf(items[1]);
        Assert.True(Occlusion.HiddenInDepth(items, 0, items.Count, new PixelRect(cover.X + 2, cover.Y + 2, cover.Width - 4, cover.Height - 4)));
        // Past the top card's opaque inside (its round corners), the one under still shows.
        Assert.False(Occlusion.HiddenInDepth(items, 0, items.Count, new PixelRect(cover.X - 3, cover.Y - 3, 20, 20)));
    }

    [Fact]
    public void A_flat_shape_in_3d_is_bounded_by_its_outline_with_no_depth_of_its_own()
    {
        var t = Table.LookingDown();
        var slot = t.Shape("slot", new Vector3(1, 0, -1));
        slot.Mesh = Mesh.FlatQuad;
        slot.GameObject.LocalScale = new Vector3(1.5f, 1, 2.1f);
        t.Frame();
        var item = t.Planner.Items.Single();
        var m = slot.GameObject.WorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (u, v) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
        {
            var s = t.Camera.WorldToScreenPoint(Vector3.Transform(new Vector3(u, 0, v), m), 640, 480);
            (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
        }
        var b = item.Bounds;
        Assert.True(b.X <= x0 && b.Y <= y0 && b.Z >= x1 && b.W >= y1, $"bounds {b} miss the outline {x0},{y0}..{x1},{y1}");
        Assert.True(x0 - b.X <= 5 && b.Z - x1 <= 5 && y0 - b.Y <= 5 && b.W - y1 <= 5, $"bounds {b} round an outline {x0},{y0}..{x1},{y1}");
        // Lying square to the view, all of it is as deep as its middle: a card flying over it is not behind any of it.
        Assert.Equal(12f, item.DepthSpan.X, 3);
        Assert.Equal(12f, item.DepthSpan.Y, 3);
    }

    [Theory]
    // how the card is turned about its long side, and about the view's axis
    [InlineData(0f, 0f)]     // lying on the table
    [InlineData(60f, 0f)]    // turning over
    [InlineData(90f, 0f)]    // edge on
    [InlineData(150f, 30f)]  // nearly over, and askew
    public void A_cards_bounds_hold_its_face_and_edge_and_little_more(float turn, float askew)
    {
        var t = Table.LookingDown();
        var card = t.Shape("card", new Vector3(1, 0.5f, -1));
        card.Mesh = Mesh.Card;
        card.GameObject.LocalScale = new Vector3(1.4f, 1, 2f);
        card.GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, askew * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
        t.Frame();
        var b = t.Planner.Items.Single().Bounds;
        // What the painter draws: each face a half thickness off the middle plane, along the card's facing, and the edge between.
        var m = card.GameObject.WorldMatrix;
        var facing = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23)) * (Geometry.CardThickness / 2);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (u, v) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var s = t.Camera.WorldToScreenPoint(Vector3.Transform(new Vector3(u, 0, v), m) + side * facing, 640, 480);
                Assert.True(s.X >= b.X && s.X <= b.Z && s.Y >= b.Y && s.Y <= b.W, $"corner {s} outside {b}");
                (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
            }
        }
        // No more than the pixels round it that smooth edges need, and the lift's reach.
        Assert.True(x0 - b.X < 8 && b.Z - x1 < 8 && y0 - b.Y < 8 && b.W - y1 < 8, $"bounds {b} round a card painted within {x0},{y0}..{x1},{y1}");
        // Its reach along the view: the card lies between 11.5 and 12.5 from the eye whichever way it is turned.
        var span = t.Planner.Items.Single().DepthSpan;
        Assert.InRange(span.X, 10.4f, 11.5f + 0.1f);
        Assert.InRange(span.Y, span.X, 12.6f);
        // How squarely its face meets the eye, as the painter decides what to draw of it (below 0 its back shows).
        var toEye = Vector3.Normalize(t.Camera.GameObject.Position - m.Translation);
        Assert.Equal(Vector3.Dot(Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23)), toEye), t.Planner.Items.Single().Facing, 4);
        // Lying down it is one flat face; turning, its edge shows as well; nearly over, its back is what is painted.
        float f = t.Planner.Items.Single().Facing;
        Assert.True(turn < 45 ? f > Geometry.EdgeFacing : turn > 135 ? f < -Geometry.EdgeFacing : MathF.Abs(f) <= Geometry.EdgeFacing, $"facing {f}");
        // A glowing card is painted with its halo, which is no lone face.
        card.Material.Glow = 1;
        t.Frame();
        Assert.Equal(0f, t.Planner.Items.Single().Facing);
    }

    [Fact]
    public void Items_that_come_to_rest_after_the_cached_run_are_added_to_the_picture_not_repainted()
    {
        var t = new Table(orthographic: true);
        for (int i = 0; i < 30; i++) t.Shape("tile " + i, new Vector3(i % 6 - 3, i / 6 - 2, 0), order: i);
        for (int i = 0; i <= PassPlanner.StableFrames; i++) t.Frame();
        var late = t.Shape("late", new Vector3(4, 3, 0), order: 50);
        var plans = Enumerable.Range(0, PassPlanner.StableFrames + 1).Select(_ => t.Frame()).ToList();
        Assert.All(plans.Take(PassPlanner.StableFrames), p => Assert.Equal((CacheStep.Keep, 30), (p.Step, p.Cached)));
        Assert.Equal((CacheStep.Extend, 30, 31, 31), (plans[^1].Step, plans[^1].From, plans[^1].To, plans[^1].Cached));
        Assert.Same(late, t.Planner.Items[^1].Component);
    }

    [Theory]
    [InlineData("camera moved")]
    [InlineData("screen resized")]
    [InlineData("new scene")]
    [InlineData("caches off")]
    public void The_cached_picture_is_not_used_once_it_no_longer_fits(string change)
    {
        var t = new Table(orthographic: false);
        for (int i = 0; i < 30; i++) t.Shape("tile " + i, new Vector3(i % 6 - 3, i / 6 - 2, 0));
        for (int i = 0; i <= PassPlanner.StableFrames; i++) t.Frame();
        Assert.Equal(30, t.Frame().Cached);
        int width = 640;
        switch (change)
        {
            case "camera moved": t.Camera.GameObject.Position += new Vector3(0, 0, 1); break;
            case "screen resized": width = 800; break;
            case "new scene": Assert.True(t.Planner.BeginFrame(new Scene(t.Engine, "other"), 640, 480)); break;
            case "caches off": t.Planner.UseCaches = false; break;
        }
        Assert.Equal(change == "new scene", t.Planner.BeginFrame(t.Scene, width, 480));
        var plan = t.Planner.Plan(t.Camera);
        Assert.Equal((CacheStep.Keep, 0), (plan.Step, plan.Cached));
    }

    [Fact]
    public void A_camera_with_nothing_on_its_layers_and_no_clear_is_skipped()
    {
        var t = new Table(orthographic: true);
        t.Camera.CullingMask = Layers.Mask(Layers.Story);
        t.Shape("on the table layer", Vector3.Zero);
        var plan = t.Frame();
        Assert.Empty(t.Planner.Items);
        Assert.Equal(0, plan.To);
    }

    [Theory]
    // shape, look, whether it hides what lies under it
    [InlineData("quad", "plain", true)]
    [InlineData("quad", "see-through", false)]
    [InlineData("quad", "open picture", false)]   // a picture with clear pixels (a card's round corners)
    [InlineData("quad", "opaque picture", true)]  // the felt, the panels' paper
    [InlineData("panel", "plain", true)]          // inside its round corners
    [InlineData("turned", "plain", false)]        // turned 45 degrees: no upright rectangle is taken
    [InlineData("disc", "plain", false)]
    public void An_opaque_flat_shape_covers_a_rectangle_inside_its_outline(string shape, string look, bool covers)
    {
        var planner = new PassPlanner((_, _, _, _) => Vector4.Zero, key => key == "paper");
        var t = new Table(orthographic: true);
        var mr = t.Shape("shape", Vector3.Zero, size: 4);
        mr.Mesh = shape switch { "panel" => Mesh.RoundedQuad, "disc" => Mesh.Disc, _ => Mesh.Quad };
        if (shape == "turned") mr.GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        if (look == "see-through") mr.Material.Color = new Color(1, 1, 1, 0.9f);
        if (look == "open picture") mr.Texture = "card";
        if (look == "opaque picture") mr.Texture = "paper";
        planner.BeginFrame(t.Scene, 640, 480);
        planner.Plan(t.Camera);
        var it = planner.Items.Single();
        var c = it.Cover;
        Assert.Equal(covers, c.Z > c.X && c.W > c.Y);
        if (!covers) return;
        // Inside what the shape paints: 4 units at 48 pixels a unit round the window's middle, a panel short of its
        // round corners (a quarter of its side, taken in to where they cross their diagonals).
        float inset = shape == "panel" ? 0.3f * 0.25f * 4 * 48 : 0;
        Assert.InRange(c.X, 320 - 96 + inset, 320 - 96 + inset + 2);
        Assert.InRange(c.Z, 320 + 96 - inset - 2, 320 + 96 - inset);
        Assert.InRange(c.Y, 240 - 96 + inset, 240 - 96 + inset + 2);
        Assert.InRange(c.W, 240 + 96 - inset - 2, 240 + 96 - inset);
        Assert.True(it.Bounds.X <= c.X && it.Bounds.Z >= c.Z, "the cover reaches past the shape's bounds");
    }

    [Fact]
    public void The_felt_seen_under_a_tilted_camera_covers_a_rectangle_inside_its_trapezoid()
    {
        var t = new Table(orthographic: false);
        t.Camera.FieldOfView = 40;
        t.Camera.GameObject.Position = new Vector3(0, 6, -10);
        t.Camera.GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var felt = t.Shape("felt", new Vector3(0, 0, 0));
        felt.Mesh = Mesh.FlatQuad;
        felt.GameObject.LocalScale = new Vector3(8, 1, 6);
        var planner = new PassPlanner((_, _, _, _) => Vector4.Zero);
        planner.BeginFrame(t.Scene, 640, 480);
        planner.Plan(t.Camera);
        var c = planner.Items.Single().Cover;
        Assert.True(c.Z > c.X && c.W > c.Y, "no cover");
        // Every corner of the cover lies inside the felt's outline on screen.
        Span<Vector2> quad = stackalloc Vector2[4];
        var corners = new[] { new Vector3(-4, 0, -3), new Vector3(4, 0, -3), new Vector3(4, 0, 3), new Vector3(-4, 0, 3) };
        for (int i = 0; i < 4; i++)
        {
            var s = t.Camera.WorldToScreenPoint(corners[i], 640, 480);
            quad[i] = new Vector2(s.X, s.Y);
        }
        foreach (var p in new[] { new Vector2(c.X, c.Y), new Vector2(c.Z, c.Y), new Vector2(c.Z, c.W), new Vector2(c.X, c.W) })
        {
            float sign = 0;
            for (int i = 0; i < 4; i++)
            {
                var a = quad[i];
                var b = quad[(i + 1) % 4];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                Assert.True(sign == 0 || MathF.Sign(cross) == sign, $"{p} lies outside the felt");
                sign = MathF.Sign(cross);
            }
        }
        // And it is most of the felt, not a sliver.
        float w = MathF.Max(MathF.Max(quad[0].X, quad[1].X), MathF.Max(quad[2].X, quad[3].X)) - MathF.Min(MathF.Min(quad[0].X, quad[1].X), MathF.Min(quad[2].X, quad[3].X));
        float h = MathF.Max(MathF.Max(quad[0].Y, quad[1].Y), MathF.Max(quad[2].Y, quad[3].Y)) - MathF.Min(MathF.Min(quad[0].Y, quad[1].Y), MathF.Min(quad[2].Y, quad[3].Y));
        Assert.True((c.Z - c.X) * (c.W - c.Y) > 0.5f * w * h, $"cover {c} of a felt {w}x{h} on screen");
    }

    [Theory]
    // shape, its size in world units (a story character's eye is 0.1 across, its body 1), turned about x and y (degrees)
    [InlineData(Mesh.Sphere, 0.1f, 0f, 0f)]
    [InlineData(Mesh.Sphere, 1f, 30f, 60f)]
    [InlineData(Mesh.Cylinder, 0.15f, 80f, 20f)]
    [InlineData(Mesh.Cone, 0.12f, 45f, 45f)]
    [InlineData(Mesh.Box, 0.2f, 10f, 70f)]
    public void A_solid_in_the_world_is_bounded_by_its_own_box(Mesh mesh, float size, float turnX, float turnY)
    {
        var t = new Table(orthographic: false);
        t.Camera.FieldOfView = 40;
        var mr = t.Shape("part", new Vector3(0.5f, 0.3f, 0), size: size);
        mr.Mesh = mesh;
        mr.GameObject.LocalScale = new Vector3(size, size * 1.5f, size);
        mr.GameObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(turnY * MathF.PI / 180, turnX * MathF.PI / 180, 0);
        t.Frame();
        var b = t.Planner.Items.Single().Bounds;
        var world = mr.GameObject.WorldMatrix;
        // Points on the shape's surface (the unit sphere, the cylinder's and the cone's rims and tip, the box's corners) lie inside.
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var s = t.Camera.WorldToScreenPoint(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world), 640, 480);
            box = new Vector4(MathF.Min(box.X, s.X), MathF.Min(box.Y, s.Y), MathF.Max(box.Z, s.X), MathF.Max(box.W, s.Y));
        }
        for (int lat = -6; lat <= 6; lat++)
        {
            for (int lon = 0; lon < 24; lon++)
            {
                float a = lat * MathF.PI / 12, o = lon * MathF.Tau / 24;
                var round = new Vector3(MathF.Cos(o) * 0.5f, 0, MathF.Sin(o) * 0.5f);
                var local = mesh switch
                {
                    Mesh.Sphere => new Vector3(MathF.Cos(a) * MathF.Cos(o), MathF.Sin(a), MathF.Cos(a) * MathF.Sin(o)) * 0.5f,
                    Mesh.Cylinder => round + new Vector3(0, lat < 0 ? -0.5f : 0.5f, 0),
                    Mesh.Cone => lat < 0 ? round - new Vector3(0, 0.5f, 0) : new Vector3(0, 0.5f, 0),
                    _ => new Vector3(MathF.Sign(MathF.Cos(o)), lat < 0 ? -1 : 1, MathF.Sign(MathF.Sin(o))) * 0.5f,
                };
                var s = t.Camera.WorldToScreenPoint(Vector3.Transform(local, world), 640, 480);
                Assert.True(s.X >= b.X && s.X <= b.Z && s.Y >= b.Y && s.Y <= b.W, $"{local} at {s} lies outside {b}");
            }
        }
        // And no more than the few pixels of a smooth edge past its box: a small part damages about its own size.
        Assert.True(box.X - b.X <= 4.01f && b.Z - box.Z <= 4.01f && box.Y - b.Y <= 4.01f && b.W - box.W <= 4.01f, $"bounds {b} round a box {box}");
    }
}

/// <summary>The title's story pass planned with the pictures on and off: both paint the same items in the same order.</summary>
public class TitlePassTests
{
    private static List<(List<Component> Order, int Foreground, int Cached)> PlanTitle(bool caches, int frames)
    {
        var host = new HeadlessHost(1280, 720);
        var store = new MemoryIntStore();
        store.SetInt("recien", 1); // a returning player: straight to the title
        var engine = new Engine(host, store, new SeededRandom(3));
        var scene = CastleKeys.Scenes.GameSetup.Boot(engine, new CastleKeys.Scenes.GameOptions { SkipLoadingScene = true });
        var planner = new PassPlanner((_, _, _, _) => new Vector4(0, 0, 10, 10)) { UseCaches = caches };
        var runner = new HeadlessRunner(engine, host);
        var plans = new List<(List<Component>, int, int)>();
        for (int f = 0; f < frames; f++)
        {
            runner.Step();
            planner.BeginFrame(scene, 1280, 720);
            var story = scene.Cameras().Single(c => c.GameObject.Name == "story_cam");
            var plan = planner.Plan(story);
            plans.Add((planner.Items.Select(i => i.Component).ToList(), plan.Foreground, plan.Cached));
            planner.EndFrame();
        }
        return plans;
    }

    [Fact]
    public void The_princess_is_painted_over_the_world_from_the_first_frame_whether_the_world_is_cached_or_not()
    {
        var cached = PlanTitle(caches: true, frames: 20);
        var live = PlanTitle(caches: false, frames: 20);
        Assert.Contains(cached, p => p.Cached > 0);
        Assert.All(live, p => Assert.Equal(0, p.Cached));
        for (int f = 0; f < cached.Count; f++)
        {
            Assert.Equal(Names(live[f].Order), Names(cached[f].Order));
            foreach (var (order, foreground, _) in new[] { cached[f], live[f] })
            {
                var dress = order.FindIndex(c => c.GameObject.Name == "skirt");
                Assert.True(dress >= 0, $"frame {f}: the dress (its skirt) is not in the pass");
                Assert.True(dress >= foreground, $"frame {f}: the dress at {dress} is painted with the world (view items from {foreground})");
                Assert.All(order.Take(Math.Min(foreground, order.Count)), c => Assert.False(IsWithView(c), $"frame {f}: {c.GameObject.Name} travels with the view but is painted with the world"));
            }
        }
    }

    private static List<string> Names(List<Component> order) => order.Select(c => c.GameObject.Name).ToList();

    private static bool IsWithView(Component c)
    {
        for (var p = c.GameObject.Parent; p is not null; p = p.Parent)
            if (p.Name == "story_cam") return true;
        return false;
    }
}
