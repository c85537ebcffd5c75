using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;

namespace CastleKeys.Desktop.Tests;

/// <summary>What part of the window a frame must paint again, from what each pass showed the frame before.</summary>
public class DamageTests
{
    private sealed class Table
    {
        public readonly Scene Scene;
        public readonly Camera Camera;
        public readonly PassPlanner Planner = new((_, _, _, _) => Vector4.Zero);
        public readonly Damage Damage = new();
        public int Width = 640;

        public Table()
        {
            // 48 pixels a unit in a 480-pixel window.
            (_, Scene, Camera) = SceneRig.WithCamera(640, 480, "damage");
        }

        public MeshRenderer Shape(string name, Vector3 at, float size = 1)
        {
            var o = Scene.CreateObject(name);
            o.Position = at;
            o.LocalScale = new Vector3(size, size, size);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Quad;
            return mr;
        }

        public Vector4 BoundsOf(MeshRenderer mr) => Planner.Items.Single(i => ReferenceEquals(i.Component, mr)).Bounds;

        public Damage Frame(bool whole = false, bool pass = true)
        {
            Planner.BeginFrame(Scene, Width, 480);
            var plan = Planner.Plan(Camera);
            Damage.Begin(Width, 480, whole);
            if (pass) Damage.Pass(Camera, plan.CameraSig, Planner.Items);
            Damage.End();
            Planner.EndFrame();
            return Damage;
        }
    }

    private static bool Covers(IReadOnlyList<PixelRect> rects, Vector4 b) =>
        b.Z <= b.X || b.W <= b.Y || rects.Any(r => r.X <= b.X && r.Y <= b.Y && r.Right >= b.Z && r.Bottom >= b.W);

    [Theory]
    [InlineData("nothing", false, 0)]
    [InlineData("moved", false, 2)]
    [InlineData("recoloured", false, 1)]
    [InlineData("hidden", false, 1)]
    [InlineData("added", false, 1)]
    [InlineData("camera moved", true, 0)]
    [InlineData("window resized", true, 0)]
    [InlineData("asked whole", true, 0)]
    [InlineData("pass gone", false, 2)]
    public void A_frame_paints_where_an_item_was_and_where_it_is_or_the_whole_window(string change, bool whole, int rects)
    {
        var t = new Table();
        var mover = t.Shape("mover", new Vector3(-3, 0, 0));
        var still = t.Shape("still", new Vector3(3, 2, 0));
        Assert.True(t.Frame().Whole); // the first frame of a pass with nothing shown before
        Assert.True(t.Frame().None);
        var was = t.BoundsOf(mover);
        bool askWhole = false, pass = true;
        MeshRenderer? added = null;
        switch (change)
        {
            case "moved": mover.GameObject.Position = new Vector3(2, -3, 0); break;
            case "recoloured": mover.Material.Color = new Color(1, 0, 0); break;
            case "hidden": mover.Visible = false; break;
            case "added": added = t.Shape("new", new Vector3(0, 3, 0)); break;
            case "camera moved": t.Camera.GameObject.Position += new Vector3(0.5f, 0, 0); break;
            case "window resized": t.Width = 800; break;
            case "asked whole": askWhole = true; break;
            case "pass gone": pass = false; break;
        }
        var d = t.Frame(askWhole, pass);
        Assert.Equal((whole, rects), (d.Whole, d.Rects.Count));
        if (whole || rects == 0) return;
        // The rectangles hold every pixel that changed, and leave out what did not.
        if (change != "added") Assert.True(Covers(d.Rects, was), $"{change}: where it was is not painted");
        if (change == "moved") Assert.True(Covers(d.Rects, t.BoundsOf(mover)), "where it went is not painted");
        if (added is not null) Assert.True(Covers(d.Rects, t.BoundsOf(added)), "the new item is not painted");
        if (change != "pass gone") Assert.False(d.Rects.Any(r => r.Overlaps(t.BoundsOf(still))), $"{change}: the item at rest is painted again");
        long painted = d.Rects.Sum(r => r.Area);
        Assert.True(painted < 640 * 480 / 4, $"{change}: {painted} pixels painted for one small shape");
    }

    [Fact]
    public void Rectangles_are_merged_until_none_overlap_and_too_many_become_one()
    {
        var rects = new List<PixelRect> { new(0, 0, 10, 10), new(5, 5, 10, 10), new(100, 100, 5, 5), new(14, 14, 3, 3) };
        Damage.Merge(rects, Damage.MaxRects);
        // The first, second and fourth overlap in a chain; the third stands apart.
        Assert.Equal([new PixelRect(0, 0, 17, 17), new PixelRect(100, 100, 5, 5)], rects);

        var many = Enumerable.Range(0, Damage.MaxRects + 1).Select(i => new PixelRect(i * 20, i * 10, 5, 5)).ToList();
        Damage.Merge(many, Damage.MaxRects);
        Assert.Equal([new PixelRect(0, 0, Damage.MaxRects * 20 + 5, Damage.MaxRects * 10 + 5)], many);
    }

    [Fact]
    public void Parts_painted_on_the_window_for_a_picture_are_painted_again_that_frame()
    {
        var t = new Table();
        var moving = t.Shape("moving", new Vector3(-3, 0, 0));
        t.Frame();
        t.Frame();
        moving.GameObject.Position = new Vector3(-2.5f, 0, 0);
        var damage = t.Frame();
        var changed = damage.Rects.ToList();

        // A part elsewhere joins the frame's rectangles, one overlapping the change merges with it.
        var apart = new PixelRect(500, 400, 20, 20);
        damage.Include([apart, new PixelRect(changed[0].X + 1, changed[0].Y + 1, 4, 4)]);
        Assert.Contains(apart, damage.Rects);
        Assert.All(changed, r => Assert.Contains(damage.Rects, d => d.X <= r.X && d.Y <= r.Y && d.Right >= r.Right && d.Bottom >= r.Bottom));
        Assert.Equal(2, damage.Rects.Count);

        // A frame with nothing else to paint paints the parts; a picture painted whole, or most of the window, makes it whole.
        Assert.True(t.Frame().None);
        damage.Include([apart]);
        Assert.Equal([apart], damage.Rects);
        t.Frame();
        damage.Include(null);
        Assert.True(damage.Whole);
        t.Frame();
        damage.Include([new PixelRect(0, 0, 640, 420)]);
        Assert.True(damage.Whole);
    }

    [Fact]
    public void A_change_over_most_of_the_window_paints_it_whole()
    {
        var t = new Table();
        var big = t.Shape("big", Vector3.Zero, size: 12);
        t.Frame();
        t.Frame();
        big.Material.Color = new Color(0, 0, 1);
        Assert.True(t.Frame().Whole);
    }

    [Fact]
    public void On_the_title_each_frame_paints_a_small_part_holding_everything_that_changed()
    {
        var host = new HeadlessHost(1280, 720);
        var store = new MemoryIntStore();
        store.SetInt("recien", 1); // a returning player: straight to the title
        var engine = new Engine(host, store, new SeededRandom(3));
        var scene = CastleKeys.Scenes.GameSetup.Boot(engine, new CastleKeys.Scenes.GameOptions { SkipLoadingScene = true });
        var planner = new PassPlanner((_, _, _, _) => new Vector4(0, 0, 10, 10));
        var damage = new Damage();
        var runner = new HeadlessRunner(engine, host);
        var before = new Dictionary<Component, (long Sig, Vector4 Bounds)>(ReferenceEqualityComparer.Instance);
        int partial = 0, changed = 0;
        for (int f = 0; f < 90; f++)
        {
            runner.Step();
            planner.BeginFrame(scene, 1280, 720);
            damage.Begin(1280, 720, whole: false);
            var now = new Dictionary<Component, (long Sig, Vector4 Bounds)>(ReferenceEqualityComparer.Instance);
            foreach (var cam in scene.Cameras())
            {
                var plan = planner.Plan(cam);
                if (plan.Equals(PassPlan.Skip(cam))) continue;
                damage.Pass(cam, plan.CameraSig, planner.Items);
                foreach (var it in planner.Items) now[it.Component] = (it.Sig, it.Bounds);
            }
            damage.End();
            planner.EndFrame();
            if (f >= 30)
            {
                // Once the title has come up, only the princess and the dragon move.
                Assert.False(damage.Whole, $"frame {f}: the whole window painted");
                partial++;
                long area = damage.Rects.Sum(r => r.Area);
                Assert.True(area < 1280 * 720 / 3, $"frame {f}: {area} pixels painted");
                foreach (var (c, n) in now)
                {
                    if (!before.TryGetValue(c, out var b) || b.Sig == n.Sig) continue;
                    changed++;
                    Assert.True(Covers(damage.Rects, Clamp(b.Bounds)) && Covers(damage.Rects, Clamp(n.Bounds)), $"frame {f}: {c.GameObject.Name} changed outside the painted part");
                }
            }
            before = now;
        }
        Assert.Equal(60, partial);
        Assert.True(changed > 60, $"only {changed} changes seen: the title stood still");
    }

    private static Vector4 Clamp(Vector4 b) => new(MathF.Max(0, b.X), MathF.Max(0, b.Y), MathF.Min(1280, b.Z), MathF.Min(720, b.W));

    [Theory]
    // rectangle, cover, pieces: a cover over part of a rectangle becomes a piece of its own with the bands round it
    [InlineData("100,100,200x200", "150,150,100x100", 5)]
    [InlineData("100,100,200x200", "0,0,200x200", 3)]        // over its top-left corner: the part inside, below, right
    [InlineData("100,100,200x200", "50,50,400x400", 1)]      // wholly under it: one piece
    [InlineData("100,100,200x200", "400,400,100x100", 1)]    // apart
    [InlineData("100,100,200x200", "150,150,40x40", 1)]      // too small to pay for its draw calls
    public void A_rectangle_is_cut_where_a_cover_lies_over_it_into_disjoint_pieces_holding_the_same_pixels(string rect, string cover, int count)
    {
        var r = Rect(rect);
        var pieces = new List<PixelRect>();
        Occlusion.Split([r], [Rect(cover)], pieces);
        Assert.Equal(count, pieces.Count);
        AssertSamePixels(r, pieces);
        var inside = Occlusion.Intersect(r, Rect(cover));
        if (inside.Area >= Occlusion.MinCover) Assert.Contains(inside, pieces);
    }

    [Fact]
    public void Two_covers_cut_the_topmost_first_and_many_rectangles_stay_within_the_piece_limit()
    {
        var r = new PixelRect(0, 0, 600, 400);
        var pieces = new List<PixelRect>();
        // The felt under a panel: the panel (painted later) keeps its whole inside as one piece.
        var felt = new PixelRect(0, 100, 600, 300);
        var panel = new PixelRect(200, 50, 200, 300);
        Occlusion.Split([r], [felt, panel], pieces);
        AssertSamePixels(r, pieces);
        Assert.Contains(panel, pieces);

        var many = Enumerable.Range(0, 30).Select(i => new PixelRect(i * 100, 0, 90, 400)).ToList();
        Occlusion.Split(many, [new PixelRect(0, 100, 3000, 200)], pieces);
        Assert.InRange(pieces.Count, 30, Occlusion.MaxPieces + 30);
        Assert.Equal(many.Sum(m => m.Area), pieces.Sum(p => p.Area));
    }

    [Theory]
    // piece, where the last cover lies (pass/item), its pass, expected start: what lies wholly under an opaque item is skipped
    [InlineData("inside", "interface", 1, 2)]   // in the interface the items under the panel are left out as well
    [InlineData("partly", "interface", 0, 0)]   // a piece reaching past the panel paints everything
    [InlineData("inside", "3d", 1, 0)]          // in a 3D pass only the passes before: depth decides within it
    [InlineData("inside", "cached", 1, 0)]      // so too in a pass laid down from its picture
    [InlineData("inside", "translucent", 0, 0)] // a see-through panel hides nothing
    [InlineData("inside", "clears", 1, 0)]      // a pass clearing to its own colour hides the passes before it
    [InlineData("inside", "on backdrop", 0, 0)] // held by the backdrop's picture, the panel is what that picture paints
    public void A_piece_starts_at_the_last_opaque_item_that_covers_it(string piece, string kind, int pass, int item)
    {
        var backdrop = new[] { Item(new Vector4(0, 0, 640, 480), cover: new Vector4(0, 0, 640, 480)) };
        var panel = new Vector4(100, 100, 400, 300);
        var ui = new[]
        {
            Item(new Vector4(0, 0, 50, 50)),
            Item(new Vector4(150, 150, 200, 200)),                                  // a button under the panel
            Item(panel, cover: kind == "translucent" ? Vector4.Zero : panel + new Vector4(2, 2, -2, -2)),
            Item(new Vector4(120, 120, 300, 140)),                                  // the panel's words
        };
        var passes = new List<Occlusion.PassView>
        {
            new(backdrop, false, true, true),
            new(ui, kind is not ("3d" or "on backdrop"), kind == "clears", kind is "cached" or "on backdrop", kind == "on backdrop" ? 3 : 0),
        };
        var r = piece == "inside" ? new PixelRect(110, 110, 200, 150) : new PixelRect(90, 110, 200, 150);
        Assert.Equal((pass, item), Occlusion.Start(r, passes));
    }

    [Theory]
    // the live item: where it lies on screen, how near and far it reaches along the view; whether the held item's depth
    // (a card at rest 10..10.02 deep, at 100..200 on screen) must be painted again under it
    [InlineData("card", 150, 9.0f, 9.5f, false)]    // flying over it, wholly nearer
    [InlineData("card", 150, 9.5f, 10.01f, true)]   // turning over as it lands: its lower edge dips under the card's face
    [InlineData("card", 150, 9.98f, 10.0f, false)]  // lying on it, touching its face
    [InlineData("card", 400, 9.5f, 11f, false)]     // deep, but apart on screen
    [InlineData("text", 150, 11f, 11f, false)]      // texts are painted without depth
    [InlineData("sparks", 150, 1f, 1f, true)]       // a particle cloud may reach anywhere
    public void A_held_items_depth_is_painted_again_only_where_a_live_item_reaches_behind_it(string kind, float x, float near, float far, bool needed)
    {
        var held = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(100, 100, 200, 250), DepthSpan = new Vector2(10, 10.02f) };
        var live = new PassItem
        {
            Kind = kind switch { "text" => ItemKind.Text, "sparks" => ItemKind.Particles, _ => ItemKind.Mesh },
            Bounds = new Vector4(x, 120, x + 100, 270),
            DepthSpan = new Vector2(near, far),
        };
        var other = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(500, 0, 600, 50), DepthSpan = new Vector2(20, 30) };
        Assert.Equal(needed, Occlusion.ReachedBehind([held, other, live], 2, held));
        // Only the live items count: the held ones lie in the picture with their depth already right among themselves.
        Assert.False(Occlusion.ReachedBehind([held, live, other], 2, held));
    }

    [Theory]
    // what is live over the picture (a card side: how squarely it faces the eye); whether it is painted without depth
    [InlineData("face", true)]                      // a card flying flat over the table
    [InlineData("face and its back", true)]         // the back is turned away and paints nothing
    [InlineData("face and a text", true)]           // texts are painted without depth
    [InlineData("face and a face outside", true)]   // the other card is not painted inside the rectangle
    [InlineData("steep face", false)]               // mid-turn its edge is drawn too: the face hides part of it
    [InlineData("two faces", false)]                // one may hide part of the other
    [InlineData("another shape", false)]
    [InlineData("face and sparks", false)]
    [InlineData("face dipping behind", false)]      // a card at rest must hide part of it: its depth is painted again
    [InlineData("nothing", true)]
    public void A_lone_flat_card_face_is_painted_without_depth(string live, bool unneeded)
    {
        var held = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(100, 100, 200, 250), DepthSpan = new Vector2(10, 10.02f) };
        PassItem Face(float facing, float x = 150, float far = 9.5f) =>
            new() { Kind = ItemKind.Mesh, Bounds = new Vector4(x, 120, x + 100, 270), DepthSpan = new Vector2(9, far), Facing = facing };
        PassItem[] extra = live switch
        {
            "face" => [Face(0.9f)],
            "face and its back" => [Face(-0.9f), Face(0.9f)],
            "face and a text" => [Face(0.9f), new PassItem { Kind = ItemKind.Text, Bounds = new Vector4(150, 150, 200, 170) }],
            "face and a face outside" => [Face(0.9f), Face(0.9f, x: 500)],
            "steep face" => [Face(0.5f)],
            "two faces" => [Face(0.9f), Face(0.8f, x: 160)],
            "another shape" => [new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(150, 120, 250, 270), DepthSpan = new Vector2(9, 9.5f) }],
            "face and sparks" => [Face(0.9f), new PassItem { Kind = ItemKind.Particles, Bounds = new Vector4(150, 120, 250, 270) }],
            "face dipping behind" => [Face(0.9f, far: 10.01f)],
            _ => [],
        };
        var clip = new PixelRect(100, 100, 300, 200);
        Assert.Equal(unneeded, Occlusion.DepthUnneeded([held, .. extra], 1, clip));
    }

    [Theory]
    // what else is live in the pass over the backdrop's picture; where a piece inside the flying card's cover starts
    [InlineData("nothing", 1, 3)]          // at the card: the picture and the items it holds lie under it
    [InlineData("a text", 1, 3)]
    [InlineData("a card under it", 0, 0)]  // another face that might stand in front: painted whole, with depth
    [InlineData("steep", 0, 0)]            // mid-turn: its edge is drawn too
    public void A_piece_under_a_lone_live_card_over_the_backdrop_starts_at_the_card(string also, int pass, int item)
    {
        var backdrop = new[] { Item(new Vector4(0, 0, 640, 480), cover: new Vector4(0, 0, 640, 480)) };
        var felt = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(0, 0, 640, 480), Cover = new Vector4(0, 0, 640, 480), DepthSpan = new Vector2(12, 12) };
        var slot = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(80, 80, 260, 340), DepthSpan = new Vector2(12, 12) };
        var card = new PassItem
        {
            Kind = ItemKind.Mesh,
            Bounds = new Vector4(100, 100, 250, 320),
            Cover = new Vector4(106, 104, 244, 316),
            DepthSpan = new Vector2(9, 9.1f),
            Facing = also == "steep" ? 0.5f : 0.9f,
        };
        var other = also switch
        {
            "a text" => new PassItem { Kind = ItemKind.Text, Bounds = new Vector4(120, 120, 200, 140) },
            _ => new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(90, 110, 240, 330), DepthSpan = new Vector2(9.5f, 9.6f), Facing = 0.9f },
        };
        PassItem[] table = also is "nothing" or "steep" ? [felt, slot, card] : [felt, slot, other, card];
        var passes = new List<Occlusion.PassView>
        {
            new(backdrop, false, true, true),
            new(table, false, false, true, InBackdrop: 2),
        };
        int at = Array.IndexOf(table, card);
        Assert.Equal(pass == 1 ? (1, at) : (pass, item), Occlusion.Start(new PixelRect(120, 120, 100, 150), passes));
    }

    [Theory]
    // the rectangle's part already painted (x, y, width, height, several separated by ';')
    [InlineData("")]
    [InlineData("0,0,100,100")]               // all of it
    [InlineData("20,30,40,20")]               // a hole in the middle
    [InlineData("-10,-10,50,50;60,50,80,80")] // over two corners, one reaching past the rectangle
    [InlineData("10,10,30,30;20,20,30,30")]   // overlapping each other
    public void The_part_of_a_rectangle_outside_others_is_every_pixel_none_of_them_covers(string taken)
    {
        var r = new PixelRect(0, 0, 100, 80);
        var parts = taken.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split(',').Select(int.Parse).ToArray()).Select(a => new PixelRect(a[0], a[1], a[2], a[3])).ToList();
        var outside = new List<PixelRect>();
        Occlusion.Outside(r, parts, outside);
        for (int y = 0; y < r.Height; y++)
        {
            for (int x = 0; x < r.Width; x++)
            {
                var px = new PixelRect(x, y, 1, 1);
                bool isTaken = parts.Any(p => p.Overlaps(px));
                Assert.Equal(isTaken ? 0 : 1, outside.Count(o => o.Overlaps(px)));
            }
        }
        Assert.All(outside, o => Assert.True(o.Width > 0 && o.Height > 0 && r.X <= o.X && r.Y <= o.Y && o.Right <= r.Right && o.Bottom <= r.Bottom));
    }

    [Theory]
    // the rim under the felt in a 3D pass: where it is painted, how deep the felt lies; whether the rim is left out
    [InlineData("under the felt", 10f, true)]
    [InlineData("reaching past the felt", 10f, false)]  // the part outside the felt's cover shows
    [InlineData("under the felt", 12.5f, false)]        // the felt farther than the rim: depth keeps the rim
    [InlineData("under the felt", 12f, true)]           // level with it: the felt, painted later, wins
    [InlineData("nothing after it", 10f, false)]
    public void A_shape_wholly_under_a_nearer_opaque_shape_painted_after_it_is_left_out(string where, float feltDepth, bool hidden)
    {
        var rim = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(0, 0, 600, 400), DepthSpan = new Vector2(12, 12) };
        var felt = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(20, 20, 580, 380), Cover = new Vector4(22, 22, 578, 378), DepthSpan = new Vector2(feltDepth, feltDepth) };
        var card = new PassItem { Kind = ItemKind.Mesh, Bounds = new Vector4(100, 100, 200, 250), DepthSpan = new Vector2(9, 9.1f) };
        var clip = where == "reaching past the felt" ? new PixelRect(0, 100, 150, 100) : new PixelRect(90, 90, 150, 200);
        PassItem[] items = where == "nothing after it" ? [card, rim] : [rim, felt, card];
        int index = where == "nothing after it" ? 1 : 0;
        Assert.Equal(hidden, Occlusion.HiddenInDepth(items, index, items.Length, clip));
        // Only what is painted in this range counts: the felt left out of it hides nothing.
        Assert.False(Occlusion.HiddenInDepth(items, index, index + 1, clip));
    }

    private static PassItem Item(Vector4 bounds, Vector4 cover = default) => new() { Bounds = bounds, Cover = cover };

    private static PixelRect Rect(string s)
    {
        var p = s.Split(',', 'x').Select(int.Parse).ToArray();
        return new PixelRect(p[0], p[1], p[2], p[3]);
    }

    private static void AssertSamePixels(PixelRect r, List<PixelRect> pieces)
    {
        Assert.Equal(r.Area, pieces.Sum(p => p.Area));
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(pieces[i], Occlusion.Intersect(pieces[i], r));
            for (int j = i + 1; j < pieces.Count; j++) Assert.False(pieces[i].Overlaps(pieces[j]), $"{pieces[i]} overlaps {pieces[j]}");
        }
    }
}
