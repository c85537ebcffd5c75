/*
 * Builds scene objects and animation clips for the code that assembles the game scene. A SceneKit
 * is tied to one Scene; Shape and Text both go through Node to create and place their object, then
 * add a component to it and fill that in. The clip helpers are static, since they need no scene:
 * Curve and Linear turn time and value pairs into keyframes, and Clip bundles the curves under a
 * name. Palette holds the fixed colours that builders pass to these methods.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>Small helpers the scene builders share: objects with a mesh, texts, clips.</summary>
internal sealed class SceneKit
{
    public SceneKit(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>
    /// The position is local to the parent. With no layer given, the object keeps the layer
    /// CreateObject gave it.
    /// </summary>
    public SceneObject Node(string name, SceneObject? parent, Vector3 position, int? layer = null)
    {
        var o = Scene.CreateObject(name, parent);
        if (layer is int l) o.Layer = l;
        o.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// Goes through Node without a layer. One material may serve many shapes, as matNormal does for
    /// the cards, which then set their own Texture on the renderer.
    /// </summary>
    public SceneObject Shape(string name, SceneObject? parent, Mesh mesh, Vector3 position, Vector3 scale, Material material, int order = 0)
    {
        var o = Node(name, parent, position);
        o.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Order = order;
        return o;
    }

    /// <summary>
    /// Returns the text component, not its object as Node and Shape do, so callers can go on to set
    /// things like Shadow. A null colour means white.
    /// </summary>
    public TextObject Text(string name, SceneObject? parent, Vector3 position, float size, string text = "", TextAlign align = TextAlign.Center, Color? color = null, int order = 0, bool bold = false)
    {
        var o = Node(name, parent, position);
        var t = o.AddComponent<TextObject>();
        t.Text = text;
        t.Size = size;
        t.Align = align;
        t.Color = color ?? Color.White;
        t.Order = order;
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// An empty path drives the object that carries the Animation; a name such as "felt frame"
    /// drives that child. Keys are passed on in the order given, in seconds.
    /// </summary>
    public static AnimationCurve Curve(string path, AnimProperty property, params (float Time, float Value)[] keys) =>
        new(path, property, keys.Select(k => new Keyframe(k.Time, k.Value)));

    public static AnimationCurve Linear(string path, AnimProperty property, params (float Time, float Value)[] keys) =>
        new(path, property, keys.Select(k => new Keyframe(k.Time, k.Value)), smooth: false);

    /// <summary>
    /// The length is not derived from the curves, so keep it equal to the last key's time, as
    /// PressClip does with 0.2.
    /// </summary>
    public static AnimationClip Clip(string name, float length, WrapMode wrap, params AnimationCurve[] curves) => new(name, length, wrap, curves);

    /// <summary>
    /// Slide clips for a panel: in from above to its place, and back out. The panel moves as one group, so the
    /// window may slide one picture of it rather than its dozens of shapes and texts.
    /// </summary>
    public static void PanelClips(SceneObject panel, float restY, float outY, float seconds = 0.35f)
    {
        var at = panel.LocalPosition;
        // The rest place takes restY, not the panel's present Y, so the panel may stand elsewhere
        // when this is called.
        panel.AddComponent<MovingGroup>().Rest = new Vector3(at.X, restY, at.Z);
        var anim = panel.AddComponent<Animation>();
        // Only Y is animated, so X and Z stay as placed. With outY 10 and restY 0, this clip runs
        // from 10 at time 0 to 0 at 0.35 s, and anim_levels2 runs the same way back.
        anim.AddClip(Clip("anim_levels", seconds, WrapMode.Once, Curve("", AnimProperty.PositionY, (0, outY), (seconds, restY))));
        anim.AddClip(Clip("anim_levels2", seconds, WrapMode.Once, Curve("", AnimProperty.PositionY, (0, restY), (seconds, outY))));
        anim.DefaultClip = "anim_levels";
    }

    /// <summary>A short press bounce for a button.</summary>
    public static AnimationClip PressClip(Vector3 scale) => Clip("press", 0.2f, WrapMode.Once,
        Curve("", AnimProperty.ScaleX, (0, scale.X), (0.08f, scale.X * 0.92f), (0.2f, scale.X)),
        Curve("", AnimProperty.ScaleY, (0, scale.Y), (0.08f, scale.Y * 0.92f), (0.2f, scale.Y)));
}

/// <summary>Colours of the storybook look.</summary>
internal static class Palette
{
    public static readonly Color Felt = Color.FromBytes(46, 110, 74);
    public static readonly Color FeltEdge = Color.FromBytes(92, 58, 34);
    public static readonly Color Cream = Color.FromBytes(252, 246, 232);
    public static readonly Color Ink = Color.FromBytes(52, 40, 34);
    public static readonly Color Gold = Color.FromBytes(236, 190, 84);
    /// <summary>
    /// Tints the golden card material, which adds a glow.
    /// </summary>
    public static readonly Color Golden = Color.FromBytes(255, 214, 110);
    public static readonly Color Panel = Color.FromBytes(250, 240, 218);
    public static readonly Color PanelEdge = Color.FromBytes(150, 96, 56);
    public static readonly Color Button = Color.FromBytes(176, 70, 52);
    /// <summary>
    /// Button darkened to about 85 percent in each channel.
    /// </summary>
    public static readonly Color ButtonDown = Color.FromBytes(150, 60, 46);
    public static readonly Color ButtonBlue = Color.FromBytes(70, 110, 170);
    public static readonly Color Sky = Color.FromBytes(150, 196, 232);

    /// <summary>The HUD plates: dark enough under their words (gold and cream) on the brightest sky.</summary>
    public static readonly Color HudPlate = new(0.16f, 0.12f, 0.1f, 0.75f);
    /// <summary>
    /// Same colour as HudPlate, with alpha 0.6 instead of 0.75.
    /// </summary>
    public static readonly Color HudPlateEdge = new(0.16f, 0.12f, 0.1f, 0.6f);
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);

    /// <summary>The ten rooms' ground colours along the story path.</summary>
    public static readonly Color[] Rooms =
    {
        Color.FromBytes(120, 176, 92), Color.FromBytes(150, 186, 80), Color.FromBytes(196, 176, 96),
        Color.FromBytes(206, 150, 90), Color.FromBytes(170, 120, 150), Color.FromBytes(110, 140, 190),
        Color.FromBytes(90, 160, 160), Color.FromBytes(180, 190, 200), Color.FromBytes(130, 110, 100),
        Color.FromBytes(110, 80, 90),
    };
}
