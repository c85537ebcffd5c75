/*
 * Checks how rays and taps find box colliders in a scene. The ray tests place boxes in a fresh
 * World, cast without stepping it, and compare the name or distance of the nearest hit, with null
 * for a miss. The picking tests build a Rig with two cameras in one World, turn a world point into
 * a screen point through one of them, tap there and read the counters on the objects. The expected
 * results follow from the box extents, which are the centre plus and minus half the size on each
 * axis.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class RaycastTests
{
    /// <summary>
    /// The collider sits on an object of its own, so the name given here is what identifies a hit
    /// in the asserts.
    /// </summary>
    private static BoxCollider Box(World w, string name, Vector3 at, Vector3 size, int layer = Layers.Table)
    {
        var o = w.Scene.CreateObject(name);
        o.Layer = layer;
        o.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Folds a miss into null, so one assert can tell a wrong box from no box. The defaults see all
    /// layers and reach 100 units, far past the boxes used here.
    /// </summary>
    private static string? Hit(World w, Vector3 origin, Vector3 dir, float length = 100f, int mask = Layers.All) =>
        w.Scene.Raycast(origin, dir, length, mask, out var hit) ? hit.Collider.GameObject.Name : null;

    [Fact]
    public void The_nearest_of_overlapping_boxes_is_hit_whatever_their_order()
    {
        var w = new World();
        // Three cards stacked with overlaps, made top first so the list order is not the distance order.
        Box(w, "top", new Vector3(0.3f, 0.04f, 0), new Vector3(1, 0.01f, 1.3f));
        Box(w, "bottom", new Vector3(0, 0, 0), new Vector3(1, 0.01f, 1.3f));
        Box(w, "middle", new Vector3(0.1f, 0.02f, 0.2f), new Vector3(1, 0.01f, 1.3f));

        // The point x = 0.2, z = 0.1 lies inside all three footprints, so only distance can
        // decide. From y = -1 the underside of the bottom card is at -0.005, which gives the
        // distance 0.995.
        Assert.True(w.Scene.Raycast(new Vector3(0.2f, -1, 0.1f), Vector3.UnitY, 10, Layers.All, out var hit));
        Assert.Equal("bottom", hit.Collider.GameObject.Name);
        Assert.Equal(0.995f, hit.Distance, 4);
        Assert.Equal(-0.005f, hit.Point.Y, 4);

        Assert.Equal("top", Hit(w, new Vector3(0.2f, 1, 0.1f), -Vector3.UnitY));
        // At x = -0.3 the top card is missed because it starts at 0.3 - 0.5 = -0.2. The middle
        // card's upper face at 0.025 then comes before the bottom one's at 0.005.
        Assert.Equal("middle", Hit(w, new Vector3(-0.3f, 1, 0.5f), -Vector3.UnitY)); // only bottom and middle lie there
    }

    /// <summary>
    /// The button spans y 0.5 to 1.5 and the card 2.5 to 3.5 on the same ray. The card can only be
    /// returned when the mask leaves the button out, and a mask that matches neither layer gives a
    /// miss.
    /// </summary>
    [Fact]
    public void Layer_masks_choose_which_boxes_a_ray_sees()
    {
        var w = new World();
        Box(w, "button", new Vector3(0, 1, 0), Vector3.One, Layers.Interface);
        Box(w, "card", new Vector3(0, 3, 0), Vector3.One, Layers.Table);
        Assert.Equal("button", Hit(w, Vector3.Zero, Vector3.UnitY));
        Assert.Equal("card", Hit(w, Vector3.Zero, Vector3.UnitY, mask: Layers.Mask(Layers.Table)));
        Assert.Null(Hit(w, Vector3.Zero, Vector3.UnitY, mask: Layers.Mask(Layers.Story)));
    }

    /// <summary>
    /// The ray runs parallel to the box's side faces, which lie at plus and minus 0.5 in x and z. A
    /// ray exactly on a face must count, while one 0.00001 outside must not. Raycast and RaycastAny
    /// have to agree on each case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]      // along the box's right face
    [InlineData(0.5f, 0.5f, true)]    // along its corner edge
    [InlineData(0.50001f, 0f, false)]
    [InlineData(-0.5f, -0.5f, true)]
    [InlineData(0f, -0.50001f, false)]
    public void Edges_count_as_hits(float x, float z, bool hits)
    {
        var w = new World();
        Box(w, "card", new Vector3(0, 2, 0), Vector3.One);
        Assert.Equal(hits, Hit(w, new Vector3(x, 0, z), Vector3.UnitY) is not null);
        Assert.Equal(hits, w.Scene.RaycastAny(new Vector3(x, 0, z), Vector3.UnitY, 100, Layers.All));
    }

    [Theory]
    [InlineData(1.0f, true)]      // the near face lies exactly at the ray's end
    [InlineData(0.999f, false)]
    [InlineData(5f, true)]
    public void A_ray_reaches_exactly_its_length(float length, bool hits)
    {
        var w = new World();
        Box(w, "card", new Vector3(0, 1.5f, 0), Vector3.One); // near face at y = 1
        Assert.Equal(hits, Hit(w, Vector3.Zero, Vector3.UnitY, length) is not null);
        Assert.Equal(hits, w.Scene.RaycastAny(Vector3.Zero, Vector3.UnitY, length, Layers.All));
    }

    /// <summary>
    /// The start at y = 0.2 is within the box's -0.5 to 0.5, so the distance is 0 and not the 0.3
    /// to the face where the ray leaves. The second ray starts above the box and points away from
    /// it.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_distance_zero_and_rays_see_nothing_behind_them()
    {
        var w = new World();
        Box(w, "card", Vector3.Zero, Vector3.One);
        Assert.True(w.Scene.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitY, 1, Layers.All, out var hit));
        Assert.Equal(0f, hit.Distance);
        Assert.Null(Hit(w, new Vector3(0, 2, 0), Vector3.UnitY));
    }

    /// <summary>
    /// Two separate switches are covered: the object's active state and the collider's own Enabled
    /// flag. Both switched boxes are nearer than "far", so either one still being hit would change
    /// the returned name.
    /// </summary>
    [Fact]
    public void Hidden_objects_and_disabled_boxes_are_not_hit()
    {
        var w = new World();
        var hidden = Box(w, "hidden", new Vector3(0, 1, 0), Vector3.One);
        var off = Box(w, "off", new Vector3(0, 2, 0), Vector3.One);
        Box(w, "far", new Vector3(0, 3, 0), Vector3.One);
        hidden.GameObject.SetActive(false);
        off.Enabled = false;
        Assert.Equal("far", Hit(w, Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void A_box_is_hit_where_it_is_now_after_it_or_its_parent_moved_or_turned()
    {
        var w = new World();
        var group = w.Scene.CreateObject("group");
        var card = Box(w, "card", new Vector3(0, 1, 0), new Vector3(0.9f, 0.01f, 1.3f));
        // The group is still at the origin here, so the card's place is the same whether read as
        // local or world coordinates.
        card.GameObject.SetParent(group);
        Assert.Equal("card", Hit(w, Vector3.Zero, Vector3.UnitY));

        // Only the parent moves, and no frame is stepped before the casts, so the ray test must
        // work from the current pose of the whole parent chain.
        group.Position = new Vector3(5, 0, 0);
        Assert.Null(Hit(w, Vector3.Zero, Vector3.UnitY));
        Assert.Equal("card", Hit(w, new Vector3(5, 0, 0), Vector3.UnitY));

        // Turned a quarter about y, the card is long across x and narrow along z.
        card.GameObject.EulerAngles = new Vector3(0, 90, 0);
        // Before the turn the card reached x = 5.45 and z = 0.65; after it, x = 5.65 and z = 0.45.
        // The point 5.6 is therefore newly covered and z = 0.6 newly free, so both asserts fail if
        // the rotation is ignored.
        Assert.Equal("card", Hit(w, new Vector3(5.6f, 0, 0), Vector3.UnitY));
        Assert.Null(Hit(w, new Vector3(5, 0, 0.6f), Vector3.UnitY));
    }
}

public class PickingTests
{
    private sealed class Tapped : Component
    {
        public int Taps;
        public override void OnTap() => Taps++;
    }

    /// <summary>A table camera looking straight down and an interface camera in front of it, as in the game.</summary>
    private sealed class Rig
    {
        public readonly World W = new();
        public readonly Camera Table;
        public readonly Camera Ui;

        /// <summary>
        /// The interface lives around x = 100, far from the table, and each camera's mask holds
        /// only its own layer. The two sets of objects therefore meet on the screen but not in the
        /// world. The tests expect the camera with the higher Depth to be asked first.
        /// </summary>
        public Rig()
        {
            var t = W.Scene.CreateObject("table camera");
            t.Position = new Vector3(0, 10, 0);
            t.EulerAngles = new Vector3(90, 0, 0);
            Table = t.AddComponent<Camera>();
            Table.Depth = 1;
            Table.CullingMask = Layers.Mask(Layers.Table);

            var u = W.Scene.CreateObject("interface camera");
            u.Layer = Layers.Interface;
            u.Position = new Vector3(100, 0, -10);
            Ui = u.AddComponent<Camera>();
            Ui.Orthographic = true;
            Ui.OrthographicSize = 5;
            Ui.Depth = 10;
            Ui.CullingMask = Layers.Mask(Layers.Interface);
            W.Step();
        }

        /// <summary>
        /// Puts the collider and the tap counter on the same object, and returns the counter,
        /// through which a test also reaches the object.
        /// </summary>
        public Tapped Thing(string name, Vector3 at, Vector3 size, int layer)
        {
            var o = W.Scene.CreateObject(name);
            o.Layer = layer;
            o.Position = at;
            o.AddComponent<BoxCollider>().Size = size;
            return o.AddComponent<Tapped>();
        }

        /// <summary>
        /// Uses the engine's own screen size, so the result can be passed straight to TapScreen or
        /// Pick. The third component of the projected point is dropped.
        /// </summary>
        public Vector2 OnScreen(Camera cam, Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world, W.Engine.ScreenWidth, W.Engine.ScreenHeight);
            return new Vector2(p.X, p.Y);
        }
    }

    [Fact]
    public void A_tap_goes_to_the_interface_before_the_table()
    {
        var rig = new Rig();
        var card = rig.Thing("card", new Vector3(0, 0, 0), new Vector3(0.9f, 0.01f, 1.3f), Layers.Table);
        var button = rig.Thing("button", new Vector3(100, 0, 0), new Vector3(2, 2, 0.1f), Layers.Interface);
        var center = rig.OnScreen(rig.Table, Vector3.Zero);
        Assert.Equal(rig.OnScreen(rig.Ui, new Vector3(100, 0, 0)), center); // both lie under the middle of the screen

        rig.W.Runner.TapScreen(center.X, center.Y);
        Assert.Equal((1, 0), (button.Taps, card.Taps));

        // With the button inactive, the same screen point must fall through to the card. The
        // counters run on through the test, so the last assert expects the card at 2 and the
        // button still at 1.
        button.GameObject.SetActive(false);
        rig.W.Runner.TapScreen(center.X, center.Y);
        Assert.Equal(1, card.Taps);

        // A collider that only stops rays lets the tap through to the table.
        button.GameObject.SetActive(true);
        button.GameObject.GetRequired<BoxCollider>().Pickable = false;
        rig.W.Runner.TapScreen(center.X, center.Y);
        Assert.Equal((1, 2), (button.Taps, card.Taps));
    }

    [Fact]
    public void A_tap_beside_the_interface_reaches_the_topmost_card_under_it()
    {
        var rig = new Rig();
        rig.Thing("button", new Vector3(100, 0, 0), new Vector3(2, 2, 0.1f), Layers.Interface);
        var lower = rig.Thing("lower", new Vector3(3, 0, 1), new Vector3(0.9f, 0.01f, 1.3f), Layers.Table);
        var upper = rig.Thing("upper", new Vector3(3.3f, 0.02f, 1), new Vector3(0.9f, 0.01f, 1.3f), Layers.Table);
        // The lower card spans x 2.55 to 3.45 and the upper one 2.85 to 3.75, so 3.15 lies on
        // both. The upper card is 0.02 nearer the camera above and must take the tap alone.
        var screen = rig.OnScreen(rig.Table, new Vector3(3.15f, 0, 1));

        rig.W.Runner.TapScreen(screen.X, screen.Y);
        Assert.Equal((0, 1), (lower.Taps, upper.Taps));

        // At 2.7 the point is left of the upper card's edge at 2.85 but still right of the lower
        // card's at 2.55.
        var edge = rig.OnScreen(rig.Table, new Vector3(2.7f, 0, 1)); // only the lower card lies here
        rig.W.Runner.TapScreen(edge.X, edge.Y);
        Assert.Equal((1, 1), (lower.Taps, upper.Taps));

        var empty = rig.OnScreen(rig.Table, new Vector3(-3, 0, 1));
        Assert.Null(rig.W.Scene.Pick(empty));
    }
}
