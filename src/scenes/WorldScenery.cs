/*
 * Builds the fixed scenery of all rooms along one path that runs towards +z. Build takes the rooms
 * in order, gives each a node and lays on it ground, gravel and stops, hills and then the room's
 * own props. Positions start from StoryWorld.Stop, which gives the path's point for a whole or
 * fractional stop number, plus offsets from Hash, which depends on its arguments alone. The room
 * number picks the theme, the stops and the case in Scenery, so these must stay in the same order.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The ground, the path and the scenery of the ten rooms: each room has its own ground, sky tint and things
/// along the path (meadow, forest, lake, orchard, mountains, snow, desert, marsh, night, the dragon's land).
/// Placement is fixed (a hash of the room and the item), so the world is the same on every run.
/// </summary>
internal static class WorldScenery
{
    /// <summary>
    /// One stop spacing for each level of a room. Room starts, hill rows and mountain rows are all
    /// derived from it, so they follow when either constant changes.
    /// </summary>
    public const float RoomLength = Campaign.LevelsPerRoom * StoryWorld.StopSpacing;

    /// <summary>The story stop of room <paramref name="room"/>'s first level.</summary>
    private static int FirstStop(int room) => room * Campaign.LevelsPerRoom;

    /// <summary>One room's look.</summary>
    internal sealed record Theme(string Name, string Ground, Color GroundTint, Color PathTint, Color SkyTint, Color HillTint);

    /// <summary>
    /// Indexed by room number: the order must match the cases in Scenery, and there must be at
    /// least Campaign.RoomCount entries or Build runs off the end of the array. The names also go
    /// into material and tile names.
    /// </summary>
    public static readonly Theme[] Themes =
    [
        new("meadow", WorldTextures.Grass, Color.FromBytes(190, 230, 150), Color.FromBytes(255, 244, 220), Color.White, Color.FromBytes(120, 180, 90)),
        new("forest", WorldTextures.Grass, Color.FromBytes(120, 170, 100), Color.FromBytes(220, 200, 170), Color.FromBytes(220, 236, 230), Color.FromBytes(70, 120, 70)),
        new("lake", WorldTextures.Grass, Color.FromBytes(170, 220, 160), Color.FromBytes(255, 246, 226), Color.FromBytes(230, 244, 255), Color.FromBytes(110, 170, 110)),
        new("orchard", WorldTextures.Grass, Color.FromBytes(226, 196, 120), Color.FromBytes(255, 236, 200), Color.FromBytes(255, 230, 200), Color.FromBytes(190, 140, 70)),
        new("mountains", WorldTextures.Rock, Color.FromBytes(200, 200, 180), Color.FromBytes(240, 230, 210), Color.FromBytes(220, 230, 250), Color.FromBytes(140, 140, 140)),
        new("snow", WorldTextures.Snow, Color.White, Color.FromBytes(210, 220, 240), Color.FromBytes(220, 230, 250), Color.FromBytes(236, 242, 255)),
        new("desert", WorldTextures.Sand, Color.White, Color.FromBytes(250, 230, 190), Color.FromBytes(255, 236, 200), Color.FromBytes(230, 196, 130)),
        new("marsh", WorldTextures.Grass, Color.FromBytes(150, 170, 110), Color.FromBytes(200, 190, 150), Color.FromBytes(200, 214, 200), Color.FromBytes(100, 120, 80)),
        new("night", WorldTextures.Grass, Color.FromBytes(70, 90, 130), Color.FromBytes(130, 130, 160), Color.FromBytes(60, 70, 130), Color.FromBytes(40, 60, 90)),
        new("dragon's land", WorldTextures.Rock, Color.FromBytes(150, 100, 90), Color.FromBytes(180, 140, 120), Color.FromBytes(230, 160, 140), Color.FromBytes(90, 60, 60)),
    ];

    /// <summary>
    /// Returns a repeatable value from 0 to 1, both ends included, for one property of one item.
    /// The salt separates the properties: salt 1 gives a hill's distance and salt 2 its width, so
    /// the two do not change together. The same three arguments give the same number again, which
    /// the snow room relies on to fit its caps.
    /// </summary>
    private static float Hash(int room, int i, int salt)
    {
        // Multiplication binds tighter than ^, so each argument is spread by its own large factor
        // before they are mixed. The products may overflow int; in C#'s default unchecked context
        // they wrap, and the cast keeps the bits of a negative result.
        uint h = (uint)(room * 73856093 ^ i * 19349663 ^ salt * 83492791);
        // The high bits are folded down before and after the multiplication, because only the low
        // 16 bits are kept at the end.
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // 0 gives 0, 0x8000 gives about 0.5 and 0xFFFF gives exactly 1, so a caller has to allow
        // for 1 itself.
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>The start of room r along z.</summary>
    public static float RoomStart(int room) => room * RoomLength - StoryWorld.StopSpacing / 2;

    /// <summary>Builds every room under its own node ("room 1".."room 10") and returns the nodes.</summary>
    public static SceneObject[] Build(SceneKit b, SceneObject world)
    {
        // One kit serves the whole build, so rooms that use the same material share one object.
        var kit = new Kit();
        var rooms = new SceneObject[Campaign.RoomCount];
        for (int r = 0; r < Campaign.RoomCount; r++)
        {
            var theme = Themes[r];
            // The node sits at zero, so everything under it is placed in the coordinates of the
            // world node and not measured from the room's start. Names count from 1 while r counts
            // from 0.
            var node = b.Node($"room {r + 1}", world, Vector3.Zero);
            rooms[r] = node;
            // z0 lies half a spacing before the room's first stop, and z0 + RoomLength is the next
            // room's z0, so rooms meet halfway between two stops and their grounds share an edge.
            float z0 = RoomStart(r);
            var ground = new Material($"{theme.Name} ground", theme.GroundTint, theme.Ground);
            // The first room's ground reaches back under the camera that looks at the first stop; the last room
            // goes on past the castle.
            float from = r == 0 ? z0 - 16 : z0, to = z0 + RoomLength + (r == Campaign.RoomCount - 1 ? RoomLength : 0);
            Ground(b, node, theme.Name, ground, from, to);
            Path(b, node, r, theme);
            Hills(b, node, r, theme);
            Scenery(b, node, r, kit);
        }
        return rooms;
    }

    /// <summary>
    /// Ground from <paramref name="from"/> to <paramref name="to"/> along z, in tiles half a room long: a
    /// middle band under the path and wide bands either side. Tiles sort by distance as the view expects;
    /// one huge quad would have its middle behind the camera and be painted after (over) nearer things.
    /// </summary>
    private static void Ground(SceneKit b, SceneObject node, string name, Material ground, float from, float to)
    {
        // Takes the nearest whole number of rows and then stretches the tiles to fill the span
        // exactly: a span of 40 gives 40 / 17.6 = 2.27, so 2 rows of 20. Without the minimum of
        // one, a short span would round to 0 rows and get no ground.
        int rows = Math.Max(1, (int)MathF.Round((to - from) / 17.6f));
        float len = (to - from) / rows;
        // The bands touch without overlapping: the middle one covers x from -20 to 20, the side
        // ones -140 to -20 and 20 to 140. A change to one width needs a matching change to its
        // neighbours.
        var bands = new[] { (X: 0f, W: 40f), (X: -80f, W: 120f), (X: 80f, W: 120f) };
        for (int i = 0; i < rows; i++)
        {
            foreach (var (x, w) in bands)
            {
                float z = from + (i + 0.5f) * len;
                var tile = b.Shape($"{name} ground", node, Mesh.FlatQuad, new Vector3(x, -0.08f, z), new Vector3(w, 1, len), ground);
                // Across x, the middle band starts at u = -20 / 4 = -5 and spans 40 / 4 = 10
                // repeats, so it ends at 5, which is where the right band starts (20 / 4). Along
                // z, a tile's near edge gets the same v as the far edge of the next nearer tile.
                var mr = tile.GetRequired<MeshRenderer>();
                // One repeat every 4 units, in phase with the room's own coordinates (u along x from the tile's
                // left edge, v growing towards -z from its far edge): neighbouring tiles meet without a seam.
                mr.Material.Region = new Vector4((x - w / 2) / 4, -(z + len / 2) / 4, w / 4, len / 4);
            }
        }
    }

    /// <summary>Gravel between the stops, a flat stone at each stop and a golden one where a room ends.</summary>
    private static void Path(SceneKit b, SceneObject node, int room, Theme theme)
    {
        // The texture repeats 3.2 times along each piece whatever its length, because one gravel
        // material serves all the pieces of the room.
        var gravel = new Material($"{theme.Name} path", theme.PathTint, WorldTextures.Gravel) { Region = new Vector4(0, 0, 1, 3.2f) };
        var stone = new Material($"{theme.Name} stone", Color.FromBytes(236, 226, 200));
        var gold = new Material("room stone", Palette.Gold) { Glow = 0.3f };
        // The gravel runs in pieces two stops long (fewer shapes for the renderer to look at every frame).
        for (int k = FirstStop(room); k < FirstStop(room + 1); k += 2)
        {
            // The last piece ends at or beyond the next room's first stop, so the gravel runs on
            // across the border. In the last room this asks Stop for a number past the final
            // level.
            var a = StoryWorld.Stop(k);
            var c = StoryWorld.Stop(k + 2);
            var d = c - a;
            // Centred between its two stops and 0.4 longer than their distance, so each end
            // reaches 0.2 past its stop and covers the joint where the path bends. The small drop
            // in y keeps it under the stop stones.
            var seg = b.Shape($"path {k + 1}", node, Mesh.FlatQuad, (a + c) / 2 + new Vector3(0, -0.005f, 0), new Vector3(1.3f, 1, d.Length() + 0.4f), gravel);
            // Turns the quad's long side along d. X comes first in Atan2 because the angle is
            // measured from +z: d = (0, 0, 8) gives 0 degrees and d = (3, 0, 3) gives 45. A
            // difference in height would not tilt the piece.
            seg.LocalEulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI, 0);
        }
        for (int k = FirstStop(room); k < FirstStop(room + 1); k++)
        {
            // The room's last level gets the larger golden stone. The names use k + 1, so stops
            // are numbered through the whole campaign and do not start again in each room.
            bool last = Campaign.PlaceInRoom(k) == Campaign.LevelsPerRoom - 1;
            float size = last ? 0.95f : 0.7f;
            b.Shape($"stop {k + 1}", node, Mesh.Cylinder, StoryWorld.Stop(k) + new Vector3(0, 0.02f, 0), new Vector3(size, 0.06f, size), last ? gold : stone);
        }
    }

    /// <summary>Rolling hills on both sides, far enough out to frame the path.</summary>
    private static void Hills(SceneKit b, SceneObject node, int room, Theme theme)
    {
        var near = new Material($"{theme.Name} hills", theme.HillTint);
        var far = new Material($"{theme.Name} far hills", Color.Lerp(theme.HillTint, theme.SkyTint.Multiply(Palette.Sky), 0.35f));
        for (int i = 0; i < 6; i++)
        {
            // Even i goes to negative x and odd i to positive x. i / 2 is an integer division, so
            // the six hills form three rows of two, at 1/6, 3/6 and 5/6 of the room's length.
            float side = i % 2 == 0 ? -1 : 1;
            float z = RoomStart(room) + (i / 2 + 0.5f) * RoomLength / 3;
            // 15 to 21 units from x = 0, not from the path's own x at that depth.
            float x = side * (15 + 6 * Hash(room, i, 1));
            float w = 14 + 8 * Hash(room, i, 2);
            // Only the last row (i of 4 and 5) takes the far material, which is blended 35%
            // towards the tinted sky and so looks more distant. The centres lie below the ground,
            // so less than half of each sphere rises above it.
            b.Shape($"hill {i}", node, Mesh.Sphere, new Vector3(x, -1.2f, z), new Vector3(w, 4 + 3 * Hash(room, i, 3), w * 0.8f), i < 4 ? near : far);
        }
    }

    /// <summary>Shared materials of the scenery.</summary>
    private sealed class Kit
    {
        /// <summary>
        /// Also colours the reed heads, so a change here reaches the reeds of the lake and the
        /// marsh as well as the trees.
        /// </summary>
        public readonly Material Trunk = new("trunk", Color.FromBytes(116, 80, 52));
        public readonly Material Pine = new("pine", Color.FromBytes(52, 112, 70));
        public readonly Material PineDark = new("pine dark", Color.FromBytes(34, 86, 56));
        public readonly Material Leaves = new("leaves", Color.FromBytes(86, 156, 74));
        public readonly Material LeavesLight = new("leaves light", Color.FromBytes(126, 184, 84));
        public readonly Material Autumn = new("autumn leaves", Color.FromBytes(222, 120, 46));
        public readonly Material AutumnRed = new("autumn red", Color.FromBytes(190, 60, 40));
        public readonly Material Rock = new("rock", Color.FromBytes(150, 146, 140));
        public readonly Material RockDark = new("dark rock", Color.FromBytes(70, 56, 56));
        /// <summary>
        /// Serves the snowmen, the caps on the snow room's pines and the mountain tops.
        /// </summary>
        public readonly Material Snow = new("snow", Color.FromBytes(248, 250, 255));
        /// <summary>
        /// The texture repeats three times each way on a disc of any size, so its pattern is larger
        /// on the lakes than on the smaller marsh pools.
        /// </summary>
        public readonly Material Water = new("water", Color.FromBytes(150, 200, 240), WorldTextures.Water) { Region = new Vector4(0, 0, 3, 3) };
        public readonly Material Reed = new("reed", Color.FromBytes(110, 130, 60));
        public readonly Material Cactus = new("cactus", Color.FromBytes(70, 140, 80));
        public readonly Material Dune = new("dune", Color.FromBytes(232, 200, 140));
        public readonly Material Lava = new("lava", Color.FromBytes(255, 136, 40));
        public readonly Material Lantern = new("lantern", Color.FromBytes(255, 220, 120)) { Glow = 0.9f };
        public readonly Material Post = new("lantern post", Color.FromBytes(50, 46, 60));
        public readonly Material Moon = new("moon", Color.FromBytes(250, 246, 220)) { Glow = 0.6f };
        public readonly Material Mushroom = new("mushroom cap", Color.FromBytes(210, 40, 40));
        public readonly Material Stem = new("stem", Color.FromBytes(246, 236, 216));
        /// <summary>
        /// Also used for the snowman's nose.
        /// </summary>
        public readonly Material Pumpkin = new("pumpkin", Color.FromBytes(236, 130, 30));
        public readonly Material Dead = new("dead wood", Color.FromBytes(90, 80, 70));
        /// <summary>
        /// Flowers takes its colour by i modulo the array's length, so entries may be added or
        /// removed as long as one is left.
        /// </summary>
        public readonly Material[] Flowers =
        [
            new("flower red", Color.FromBytes(230, 60, 70)), new("flower yellow", Color.FromBytes(250, 210, 60)),
            new("flower white", Color.FromBytes(250, 250, 246)), new("flower blue", Color.FromBytes(90, 130, 230)),
            new("flower pink", Color.FromBytes(240, 130, 190)),
        ];
    }

    /// <summary>A place beside the path: along the room at fraction t, off to one side by 2.2 to 2.2 + spread.</summary>
    private static Vector3 Beside(int room, int i, float spread, float minOff = 2.2f)
    {
        // Picks a fractional stop number, so things also stand between stops. Two calls with the
        // same room and i give the same side and stop, which is why callers use separate ranges
        // such as 40 + i, 60 + i and 100 + i for different things in one room.
        float k = FirstStop(room) + Hash(room, i, 11) * Campaign.LevelsPerRoom;
        float side = Hash(room, i, 12) < 0.5f ? -1 : 1;
        // The offset is taken from the path's x at that stop, so props follow its bends. With
        // minOff 3 and spread 9 they stand 3 to 12 units out; the last term moves them up to 0.75
        // either way along z.
        return StoryWorld.Stop(k) + new Vector3(side * (minOff + spread * Hash(room, i, 13)), 0, (Hash(room, i, 14) - 0.5f) * 1.5f);
    }

    /// <summary>
    /// Adds the props that belong to one room. Scattered things get their place from Beside; things
    /// that need even spacing, such as lakes and lantern posts, use fixed stop numbers instead.
    /// </summary>
    private static void Scenery(SceneKit b, SceneObject node, int room, Kit kit)
    {
        switch (room)
        {
            case 0:
                // Trees stand 3.5 to 10.5 units out. A crown is at most 1.7 * 1.3 = 2.2 wide, so
                // it does not hang over the gravel, which reaches 0.65.
                for (int i = 0; i < 10; i++) RoundTree(b, node, Beside(room, i, 7, 3.5f), i % 2 == 0 ? kit.Leaves : kit.LeavesLight, kit, 1 + 0.3f * Hash(room, i, 5));
                Flowers(b, node, room, kit, 16);
                Rocks(b, node, room, kit.Rock, 4);
                break;
            case 1:
                for (int i = 0; i < 16; i++) PineTree(b, node, Beside(room, i, 9, 3f), i % 3 == 0 ? kit.PineDark : kit.Pine, kit.Trunk, 0.9f + 0.6f * Hash(room, i, 5));
                // Indices start at 40 so that no mushroom takes the place of a pine, which use 0
                // to 15.
                for (int i = 0; i < 6; i++) Mushroom(b, node, Beside(room, 40 + i, 2, 1.2f), kit);
                Rocks(b, node, room, kit.Rock, 4);
                break;
            case 2:
                for (int i = 0; i < 4; i++)
                {
                    // The lakes lie at stops 2, 5.5, 9 and 12.5 of the room, on alternate sides,
                    // so they stay inside it only while it has more than 12 levels.
                    float side = i % 2 == 0 ? -1 : 1;
                    var at = StoryWorld.Stop(FirstStop(room) + 2 + i * 3.5f) + new Vector3(side * 7.5f, 0.01f, 0);
                    var lake = b.Shape($"lake {i}", node, Mesh.Disc, at, new Vector3(9, 6, 1), kit.Water);
                    // The disc stands upright until it is turned about x; after that its second
                    // size, 6, runs along z.
                    lake.LocalEulerAngles = new Vector3(90, 0, 0);
                    // -side points back to the path, so the reeds stand towards the near bank: the
                    // first is 7.5 - 3.6 = 3.9 units from the path and the third 3.4.
                    for (int j = 0; j < 3; j++) Reed(b, node, at + new Vector3(-side * (3.6f + 0.25f * j), 0, -0.8f + 0.8f * j), kit);
                }
                for (int i = 0; i < 6; i++) RoundTree(b, node, Beside(room, i, 3, 2.6f), kit.LeavesLight, kit, 0.9f);
                Flowers(b, node, room, kit, 8);
                break;
            case 3:
                for (int i = 0; i < 14; i++) RoundTree(b, node, Beside(room, i, 7, 3f), i % 3 == 0 ? kit.AutumnRed : kit.Autumn, kit, 0.9f + 0.3f * Hash(room, i, 5));
                for (int i = 0; i < 6; i++) b.Shape($"pumpkin {i}", node, Mesh.Sphere, Beside(room, 30 + i, 1.5f, 1.3f) + new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.36f, 0.5f), kit.Pumpkin);
                break;
            case 4:
                // Mountain sets its peaks in rows without using Beside, so the trees here can
                // start at index 0.
                for (int i = 0; i < 8; i++) Mountain(b, node, room, i, kit);
                for (int i = 0; i < 6; i++) PineTree(b, node, Beside(room, i, 4, 3f), kit.PineDark, kit.Trunk, 0.8f);
                Rocks(b, node, room, kit.Rock, 10);
                break;
            case 5:
                for (int i = 0; i < 16; i++)
                {
                    var at = Beside(room, i, 8, 3f);
                    PineTree(b, node, at, kit.PineDark, kit.Trunk, 1f + 0.4f * Hash(room, i, 5));
                    // Repeats the tree's scale with the same room, i and salt 5, so cap and tree
                    // grow together. Changing the scale in only one of the places would leave caps
                    // floating or buried.
                    b.Shape($"snow cap {i}", node, Mesh.Cone, at + new Vector3(0, 2.5f * (1f + 0.4f * Hash(room, i, 5)), 0), new Vector3(0.9f, 0.8f, 0.9f) * (1f + 0.4f * Hash(room, i, 5)), kit.Snow);
                }
                for (int i = 0; i < 2; i++) Snowman(b, node, Beside(room, 50 + i, 1, 1.8f), kit);
                break;
            case 6:
                for (int i = 0; i < 8; i++) Cactus(b, node, Beside(room, i, 6, 2.5f), kit);
                // The dunes are 8 wide, so they start 7 units out. Sunk by 0.6, they show as low
                // mounds with a top near 2.2 / 2 - 0.6 = 0.5.
                for (int i = 0; i < 6; i++)
                    b.Shape($"dune {i}", node, Mesh.Sphere, Beside(room, 20 + i, 6, 7f) + new Vector3(0, -0.6f, 0), new Vector3(8, 2.2f, 5), kit.Dune);
                Rocks(b, node, room, kit.Rock, 5);
                break;
            case 7:
                for (int i = 0; i < 5; i++)
                {
                    var pool = b.Shape($"pool {i}", node, Mesh.Disc, Beside(room, i, 5, 3.5f) + new Vector3(0, 0.01f, 0), new Vector3(3.5f, 2.5f, 1), kit.Water);
                    pool.LocalEulerAngles = new Vector3(90, 0, 0);
                }
                for (int i = 0; i < 7; i++) DeadTree(b, node, Beside(room, 10 + i, 7, 3f), kit);
                for (int i = 0; i < 10; i++) Reed(b, node, Beside(room, 30 + i, 3, 1.4f), kit);
                break;
            case 8:
                for (int i = 0; i < 8; i++) PineTree(b, node, Beside(room, i, 8, 4f), kit.PineDark, kit.Trunk, 1.1f);
                for (int i = 0; i < 8; i++)
                {
                    // Lanterns stand at stops 0.5, 2.5 and so on up to 14.5, between the stones.
                    // At 1.4 from the middle the posts clear the gravel.
                    var at = StoryWorld.Stop(FirstStop(room) + i * 2 + 0.5f) + new Vector3(i % 2 == 0 ? -1.4f : 1.4f, 0, 0);
                    b.Shape($"lantern post {i}", node, Mesh.Cylinder, at + new Vector3(0, 0.7f, 0), new Vector3(0.08f, 1.4f, 0.08f), kit.Post);
                    b.Shape($"lantern {i}", node, Mesh.Sphere, at + new Vector3(0, 1.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), kit.Lantern);
                }
                b.Shape("moon", node, Mesh.Sphere, StoryWorld.Stop(FirstStop(room) + 14) + new Vector3(10, 16, 30), new Vector3(4, 4, 4), kit.Moon);
                break;
            // Room 9 arrives here. A room number beyond the theme table would already have failed
            // in Build, which looks up the theme first.
            default:
                for (int i = 0; i < 6; i++)
                {
                    var pool = b.Shape($"lava {i}", node, Mesh.Disc, Beside(room, i, 5, 3f) + new Vector3(0, 0.02f, 0), new Vector3(2.6f, 1.8f, 1), kit.Lava);
                    pool.LocalEulerAngles = new Vector3(90, 0, 0);
                }
                for (int i = 0; i < 12; i++)
                {
                    var at = Beside(room, 20 + i, 8, 2.6f);
                    // s runs from 0.6 to 1.6. The cone is 2 * s high and its centre is raised by
                    // s, so its base stays on the ground at any size.
                    float s = 0.6f + Hash(room, i, 6);
                    b.Shape($"spike {i}", node, Mesh.Cone, at + new Vector3(0, s, 0), new Vector3(0.8f * s, 2 * s, 0.8f * s), kit.RockDark);
                }
                Rocks(b, node, room, kit.RockDark, 8);
                break;
        }
    }

    /// <summary>
    /// The position is the foot of the tree. Offsets and sizes are all multiplied by s, so the tree
    /// grows from its foot; leaving s out of one of them would make crown and trunk drift apart.
    /// </summary>
    private static void RoundTree(SceneKit b, SceneObject node, Vector3 at, Material leaves, Kit kit, float s)
    {
        b.Shape("tree trunk", node, Mesh.Cylinder, at + new Vector3(0, 0.6f * s, 0), new Vector3(0.28f, 1.2f, 0.28f) * s, kit.Trunk);
        b.Shape("tree crown", node, Mesh.Sphere, at + new Vector3(0, 1.7f * s, 0), new Vector3(1.7f, 1.5f, 1.7f) * s, leaves);
        b.Shape("tree crown top", node, Mesh.Sphere, at + new Vector3(0.25f * s, 2.3f * s, -0.1f * s), new Vector3(1.0f, 0.9f, 1.0f) * s, leaves);
    }

    /// <summary>
    /// Scaled about the foot like RoundTree. The lower cone reaches up to 2.0 and the upper one
    /// starts at 1.4, both times s, so no gap shows between them.
    /// </summary>
    private static void PineTree(SceneKit b, SceneObject node, Vector3 at, Material needles, Material trunk, float s)
    {
        b.Shape("pine trunk", node, Mesh.Cylinder, at + new Vector3(0, 0.35f * s, 0), new Vector3(0.25f, 0.7f, 0.25f) * s, trunk);
        b.Shape("pine low", node, Mesh.Cone, at + new Vector3(0, 1.2f * s, 0), new Vector3(1.6f, 1.6f, 1.6f) * s, needles);
        b.Shape("pine high", node, Mesh.Cone, at + new Vector3(0, 2.1f * s, 0), new Vector3(1.1f, 1.4f, 1.1f) * s, needles);
    }

    private static void DeadTree(SceneKit b, SceneObject node, Vector3 at, Kit kit)
    {
        b.Shape("dead trunk", node, Mesh.Cylinder, at + new Vector3(0, 1f, 0), new Vector3(0.22f, 2f, 0.22f), kit.Dead);
        // The branch's centre is moved sideways and the cylinder is then tilted by 45 degrees, so
        // it slants away from the upper half of the trunk.
        var branch = b.Shape("dead branch", node, Mesh.Cylinder, at + new Vector3(0.35f, 1.5f, 0), new Vector3(0.1f, 0.9f, 0.1f), kit.Dead);
        branch.LocalEulerAngles = new Vector3(0, 0, -45);
    }

    /// <summary>A bulrush: a thin stalk with a brown head.</summary>
    private static void Reed(SceneKit b, SceneObject node, Vector3 at, Kit kit)
    {
        // The stalk is raised by half its height of 0.6, so it stands on the ground, and the head
        // is centred just above its tip.
        b.Shape("reed", node, Mesh.Cylinder, at + new Vector3(0, 0.3f, 0), new Vector3(0.03f, 0.6f, 0.03f), kit.Reed);
        b.Shape("reed head", node, Mesh.Sphere, at + new Vector3(0, 0.62f, 0), new Vector3(0.07f, 0.18f, 0.07f), kit.Trunk);
    }

    private static void Mushroom(SceneKit b, SceneObject node, Vector3 at, Kit kit)
    {
        b.Shape("mushroom stem", node, Mesh.Cylinder, at + new Vector3(0, 0.12f, 0), new Vector3(0.1f, 0.24f, 0.1f), kit.Stem);
        // The centre is only 0.02 above the stem's top at 0.24, so the stem ends inside the cap.
        b.Shape("mushroom cap", node, Mesh.Sphere, at + new Vector3(0, 0.26f, 0), new Vector3(0.34f, 0.18f, 0.34f), kit.Mushroom);
    }

    private static void Cactus(SceneKit b, SceneObject node, Vector3 at, Kit kit)
    {
        b.Shape("cactus", node, Mesh.Cylinder, at + new Vector3(0, 0.8f, 0), new Vector3(0.35f, 1.6f, 0.35f), kit.Cactus);
        // As wide as the column and centred on its flat end at 1.6, so it rounds the top off.
        b.Shape("cactus top", node, Mesh.Sphere, at + new Vector3(0, 1.6f, 0), new Vector3(0.35f, 0.3f, 0.35f), kit.Cactus);
        b.Shape("cactus arm", node, Mesh.Cylinder, at + new Vector3(0.32f, 1.0f, 0), new Vector3(0.22f, 0.7f, 0.22f), kit.Cactus);
    }

    private static void Snowman(SceneKit b, SceneObject node, Vector3 at, Kit kit)
    {
        b.Shape("snowman base", node, Mesh.Sphere, at + new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, 0.7f), kit.Snow);
        // The base reaches up to 0.7 and the head starts at 0.9 - 0.225 = 0.675, so the two
        // overlap slightly.
        b.Shape("snowman head", node, Mesh.Sphere, at + new Vector3(0, 0.9f, 0), new Vector3(0.45f, 0.45f, 0.45f), kit.Snow);
        // Turned by -90 degrees about x, the cone points towards -z, the side from which the
        // camera looks along the path.
        b.Shape("snowman nose", node, Mesh.Cone, at + new Vector3(0, 0.9f, -0.28f), new Vector3(0.08f, 0.25f, 0.08f), kit.Pumpkin).LocalEulerAngles = new Vector3(-90, 0, 0);
    }

    private static void Mountain(SceneKit b, SceneObject node, int room, int i, Kit kit)
    {
        float side = i % 2 == 0 ? -1 : 1;
        float z = RoomStart(room) + (i / 2 + 0.5f) * RoomLength / 4;
        // Low and well out to the side: a peak in the middle of the view would rise above the table's top edge.
        float h = 5 + 2.5f * Hash(room, i, 7);
        // Dividing z by the stop spacing turns it back into a stop number, so a peak stands 11 to
        // 15 units from where the path runs at that depth, not from x = 0 as the hills do.
        var at = new Vector3(StoryWorld.Stop((z + 1) / StoryWorld.StopSpacing).X + side * (11 + 4 * Hash(room, i, 8)), 0, z);
        // With h = 6 the centre is at 3 and the base on the ground. The cap spans 0.71 to 1.01 of
        // h, and its base is 0.42 * h wide where the peak is about 0.32 * h.
        b.Shape($"mountain {i}", node, Mesh.Cone, at + new Vector3(0, h / 2, 0), new Vector3(h * 1.1f, h, h * 1.1f), kit.Rock);
        // The cap is a little wider and taller than the peak it sits on, so the two never fight over a pixel.
        b.Shape($"mountain cap {i}", node, Mesh.Cone, at + new Vector3(0, h * 0.86f, 0), new Vector3(h * 0.42f, h * 0.3f, h * 0.42f), kit.Snow);
    }

    private static void Rocks(SceneKit b, SceneObject node, int room, Material rock, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Indices from 60 keep rocks off the places used by the other props. Size and turn use
            // plain i, with salts of their own.
            var at = Beside(room, 60 + i, 6, 1.4f);
            float s = 0.3f + 0.6f * Hash(room, i, 9);
            // Half the height is 0.4 * s but the centre is raised by only 0.25 * s, so the lowest
            // 0.15 * s is sunk in the ground. Width and depth differ, which makes the turn about y
            // visible.
            var r = b.Shape($"rock {i}", node, Mesh.Sphere, at + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.3f, s * 0.8f, s), rock);
            r.LocalEulerAngles = new Vector3(0, Hash(room, i, 10) * 360, 0);
        }
    }

    /// <summary>Flowers along the path: a stalk and a bloom, in five colours.</summary>
    private static void Flowers(SceneKit b, SceneObject node, int room, Kit kit, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Flowers may stand closer to the path than the other props, 0.9 to 2.7 units out.
            var at = Beside(room, 100 + i, 1.8f, 0.9f);
            // Each flower is one flattened sphere, with the colours taken in turn: of 16 flowers,
            // numbers 0, 5, 10 and 15 are red and the other four colours come three times each.
            b.Shape($"flower {i}", node, Mesh.Sphere, at + new Vector3(0, 0.12f, 0), new Vector3(0.16f, 0.12f, 0.16f), kit.Flowers[i % kit.Flowers.Length]);
        }
    }
}
