/*
 * Builds by hand a scene that puts the renderer's features side by side: cards, solids, particles,
 * text and overlapping panels. Boot registers Build as scene 0 and then loads it by that number.
 * Build fills one scene for two cameras, each held by its culling mask to its own layer, one for
 * the table and one for the interface. Afterwards DemoFlight moves two of the cards, working out
 * each position from the clock.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Desktop;

/// <summary>
/// The renderer's own test table (--demo): the table camera over the felt with cards face up, face down, golden
/// and turning over in flight, a few solid shapes, a spark fountain, and the interface camera with panels that
/// overlap by Order and texts in both languages. Used to check the picture without the game.
/// </summary>
public static class DemoScene
{
    public static void Boot(Engine engine)
    {
        engine.RegisterScene(0, Build);
        engine.LoadSceneNow(0);
    }

    public static Scene Build(Engine engine)
    {
        var scene = new Scene(engine, "demo");

        var camObj = scene.CreateObject("TableCamera");
        // Straight above the felt's centre, which has the same x and z; the turn of 90 degrees
        // about x points the camera down.
        camObj.LocalPosition = new Vector3(6, 26, -0.9f);
        camObj.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 26;
        cam.CullingMask = Layers.Mask(Layers.Table);
        cam.ClearColor = new Color(0.05f, 0.08f, 0.06f);

        var felt = scene.CreateObject("Felt");
        felt.LocalPosition = new Vector3(6, 0, -0.9f);
        felt.LocalScale = new Vector3(26, 1, 14);
        var feltR = felt.AddComponent<MeshRenderer>();
        feltR.Mesh = Mesh.FlatQuad;
        feltR.SharedMaterial = new Material("felt", Color.White, "felt") { Region = new Vector4(0, 0, 3, 1.6f) };

        int n = 1;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                // Face down where row + col is 3 or 7: two cards in each row, six of the 27.
                bool faceUp = (row + col) % 4 != 3;
                var card = Card(scene, n, new Vector3(0.5f + col * 1.2f, 0.01f * row, 2.6f - row * 1.6f), faceUp);
                if (row == 0 && col == 4)
                {
                    // Card gives every card a new material, and the back has its own renderer, so
                    // the gold stays on this card's face.
                    card.GetRequired<MeshRenderer>().Material.Glow = 0.9f;
                    card.GetRequired<MeshRenderer>().Material.Color = new Color(1f, 0.86f, 0.45f);
                }
                // Stays within 1 to 53 and never gives 0: 52 leads to 53, and 53 back to 1.
                n = n % 53 + 1;
            }
        }
        // A covered card, darker, under the one above it.
        var covered = Card(scene, 13, new Vector3(3.0f, 0.0f, -2.9f), true);
        covered.GetRequired<MeshRenderer>().Material.Color = Color.Grey(0.62f);
        Card(scene, 53, new Vector3(3.5f, 0.02f, -3.2f), true);

        var flyer = Card(scene, 1, new Vector3(6, 0.5f, -2.5f), true);
        flyer.AddComponent<DemoFlight>();
        var flyer2 = Card(scene, 25, new Vector3(8, 0.5f, -2.5f), true);
        // Runs 1.7 seconds ahead of the other card, so the two don't move in step.
        flyer2.AddComponent<DemoFlight>().Phase = 1.7f;

        Shape(scene, Mesh.Box, new Vector3(10.6f, 0.3f, -3.6f), new Vector3(0.6f), new Color(0.8f, 0.3f, 0.25f), new Vector3(0, 30, 0));
        Shape(scene, Mesh.Sphere, new Vector3(11.6f, 0.35f, -3.6f), new Vector3(0.7f), new Color(0.3f, 0.5f, 0.9f), Vector3.Zero);
        Shape(scene, Mesh.Cylinder, new Vector3(10.6f, 0.3f, -4.6f), new Vector3(0.6f), new Color(0.9f, 0.8f, 0.3f), new Vector3(60, 0, 0));
        Shape(scene, Mesh.Cone, new Vector3(11.6f, 0.3f, -4.6f), new Vector3(0.6f), new Color(0.4f, 0.8f, 0.4f), new Vector3(60, 0, 0));
        Shape(scene, Mesh.Disc, new Vector3(0.6f, 0.01f, -4.6f), new Vector3(0.9f), new Color(0.95f, 0.9f, 0.7f), new Vector3(90, 0, 0));

        var sparks = scene.CreateObject("Sparks");
        sparks.LocalPosition = new Vector3(5.0f, 0.2f, -4.4f);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Looping = true;
        fx.Rate = 40;
        fx.PlayOnStart = true;
        fx.Speed = 3f;
        fx.StartSize = 0.25f;

        // The labels stand off the table's centre (6, -0.9) along x and z, so a mirrored or turned
        // picture shows at once.
        TableLabel(scene, "+x", new Vector3(12.4f, 0.05f, -0.9f));
        TableLabel(scene, "+z", new Vector3(6f, 0.05f, 4.2f));

        Interface(scene);
        return scene;
    }

    private static SceneObject Card(Scene scene, int number, Vector3 at, bool faceUp)
    {
        var card = scene.CreateObject("Card" + number);
        card.LocalPosition = at;
        card.LocalScale = CastleKeys.Scenes.GameSceneBuilder.CardScale;
        if (!faceUp) card.LocalEulerAngles = new Vector3(0, 0, 180);
        var face = card.AddComponent<MeshRenderer>();
        face.Mesh = Mesh.Card;
        face.Texture = "card:" + number;
        face.SharedMaterial = new Material("card", Color.White);
        var back = scene.CreateObject("Back", card);
        // The back is the card's mesh turned half round, so it looks away from the face. On a card
        // that is itself turned by 180, the two add up to a full turn and the back is on top.
        back.LocalEulerAngles = new Vector3(0, 0, 180);
        var backR = back.AddComponent<MeshRenderer>();
        backR.Mesh = Mesh.Card;
        backR.Texture = "back";
        var box = card.AddComponent<BoxCollider>();
        // In the card's own units, so it scales with the card; the box spans heights 0.001 to
        // 0.005, just over the face.
        box.Size = new Vector3(1, 0.004f, 1);
        box.Center = new Vector3(0, 0.003f, 0);
        return card;
    }

    private static void Shape(Scene scene, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3 euler)
    {
        var o = scene.CreateObject(mesh.ToString());
        o.LocalPosition = at;
        o.LocalScale = scale;
        o.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(mesh.ToString(), color);
    }

    private static void TableLabel(Scene scene, string text, Vector3 at)
    {
        var o = scene.CreateObject("Label " + text);
        o.LocalPosition = at;
        var t = o.AddComponent<TextObject>();
        t.Text = text;
        t.Size = 0.6f;
        t.Bold = true;
        t.Shadow = true;
    }

    /// <summary>
    /// The panels all lie at z = 0, so Order has to decide what covers what: a panel takes an even
    /// number and the text or icon on it the next one, from 0 and 1 up to 6 and 7.
    /// </summary>
    private static void Interface(Scene scene)
    {
        var camObj = scene.CreateObject("InterfaceCamera");
        camObj.Layer = Layers.Interface;
        camObj.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Depth = 10;
        cam.CullingMask = Layers.Mask(Layers.Interface);

        Panel(scene, "TopBar", new Vector3(0, 4.35f, 0), new Vector3(9, 1.0f, 1), new Color(0.98f, 0.95f, 0.86f, 0.92f), 0);
        Text(scene, "Castle Keys — ¿Jugamos? Señorita, ¡sí! á é í ó ú ñ ü", new Vector3(0, 4.35f, 0), 0.42f, new Color(0.25f, 0.15f, 0.1f), 1, TextAlign.Center, bold: true);
        Panel(scene, "Lower", new Vector3(-5.8f, -2.6f, 0), new Vector3(4.6f, 2.8f, 1), new Color(0.2f, 0.3f, 0.6f, 0.95f), 2);
        // Starts 0.3 inside the panel's left edge at -8.1 and, 4.0 wide, ends 0.3 short of its
        // right edge at -3.5.
        Text(scene, "This panel lies under the red one, and so does this long line that wraps inside its panel.", new Vector3(-7.8f, -2.2f, 0), 0.3f, Color.White, 3, TextAlign.Left, width: 4.0f);
        // Overlaps the blue panel from x -5.8 to -3.5 and y -4.0 to -2.5, where its Order of 4
        // must win over that panel's 2 and its text's 3.
        Panel(scene, "Upper", new Vector3(-4.2f, -3.4f, 0), new Vector3(3.2f, 1.8f, 1), new Color(0.75f, 0.15f, 0.2f, 1f), 4);
        Text(scene, "Nivel 12\n★ 3  ♠♥♦♣", new Vector3(-4.2f, -3.4f, 0), 0.42f, new Color(1f, 0.95f, 0.8f), 5, TextAlign.Center, bold: true, shadow: true);
        Text(scene, "right aligned", new Vector3(8.6f, 3.2f, 0), 0.3f, Color.White, 1, TextAlign.Right, shadow: true);

        string[] icons = ["icon:undo", "icon:sound", "icon:joker", "icon:settings", "icon:key", "icon:lock", "icon:star", "icon:menu"];
        for (int i = 0; i < icons.Length; i++)
        {
            // Placed from right to left, so undo is rightmost; 0.95 apart and 0.85 wide leaves
            // gaps of 0.1.
            var b = Panel(scene, "Button" + i, new Vector3(8.2f - i * 0.95f, -4.3f, 0), new Vector3(0.85f, 0.85f, 1), new Color(0.15f, 0.35f, 0.25f, 0.95f), 6);
            var icon = scene.CreateObject("Icon" + i, b);
            icon.LocalPosition = new Vector3(0, 0, -0.01f);
            // Relative to the button, its parent: 0.75 of 0.85, about 0.64 units.
            icon.LocalScale = new Vector3(0.75f, 0.75f, 1);
            var r = icon.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Quad;
            r.Texture = icons[i];
            r.Order = 7;
            r.SharedMaterial = new Material("icon", new Color(1f, 0.9f, 0.55f));
        }
    }

    /// <summary>
    /// The size goes into the object's scale, so children hung on the returned object are measured
    /// in parts of the panel.
    /// </summary>
    private static SceneObject Panel(Scene scene, string name, Vector3 at, Vector3 size, Color color, int order)
    {
        var o = scene.CreateObject(name);
        o.Layer = Layers.Interface;
        o.LocalPosition = at;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.RoundedQuad;
        r.Order = order;
        r.SharedMaterial = new Material(name, color);
        return o;
    }

    private static void Text(Scene scene, string text, Vector3 at, float size, Color color, int order, TextAlign align, bool bold = false, bool shadow = false, float width = 0)
    {
        var o = scene.CreateObject("Text");
        o.Layer = Layers.Interface;
        o.LocalPosition = at;
        var t = o.AddComponent<TextObject>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Order = order;
        t.Align = align;
        t.Bold = bold;
        t.Shadow = shadow;
        t.Width = width;
    }
}

/// <summary>Keeps a demo card travelling in a loop above the table and turning over as it goes.</summary>
public sealed class DemoFlight : Component
{
    /// <summary>
    /// Where the card stood at Start. Every later position is an offset from it, so the card must
    /// be placed before then.
    /// </summary>
    private Vector3 _home;

    public float Phase { get; set; }

    public override void Start() => _home = GameObject.LocalPosition;

    public override void Update()
    {
        float t = (float)Time + Phase;
        // Worked out from the time and not from the last position, so the card doesn't drift at
        // any frame rate. It rounds an oval, 2.5 by 1.0 either way, in 2π / 0.8, about 7.9
        // seconds, and bobs twice meanwhile, between 0.2 and 1.0 above home.
        GameObject.LocalPosition = _home + new Vector3(MathF.Sin(t * 0.8f) * 2.5f, 0.6f + 0.4f * MathF.Sin(t * 1.6f), MathF.Cos(t * 0.8f) * 1.0f);
        // A full turn takes 6 seconds; t = 7 gives 420 % 360 = 60 degrees.
        GameObject.LocalEulerAngles = new Vector3(0, 0, (t * 60f) % 360f);
    }
}
