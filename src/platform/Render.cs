using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Grey(float v) => new(v, v, v);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color Multiply(Color o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
}

/// <summary>
/// A material: a tint and an optional texture (a named texture the host makes, and a region of it). Materials
/// are shared by reference: changing a shared material's colour changes every object that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; }

    // Materials are shared and belong to no scene: their changes are counted per thread, the engine's own.
    [ThreadStatic] private static long t_changes;

    /// <summary>Goes up with every change of any material's look made on this thread (an engine runs on one).</summary>
    internal static long Changes => t_changes;

    private static void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        t_changes++;
    }

    private Color _color;

    public Color Color
    {
        get => _color;
        set => SetLook(ref _color, value);
    }

    private string? _texture;

    /// <summary>Key of a host texture ("card:12", "back", "felt"...); null draws the plain colour.</summary>
    public string? Texture
    {
        get => _texture;
        set => SetLook(ref _texture, value);
    }

    private Vector4 _region = new(0, 0, 1, 1);

    /// <summary>Region of the texture in 0..1 (x, y, width, height); the whole texture by default.</summary>
    public Vector4 Region
    {
        get => _region;
        set => SetLook(ref _region, value);
    }

    private float _glow;

    /// <summary>Adds light of its own (a glow the host may draw), 0..1.</summary>
    public float Glow
    {
        get => _glow;
        set => SetLook(ref _glow, value);
    }

    public Material Copy(string? name = null) => new(name ?? Name, Color, Texture) { Region = Region, Glow = Glow };
}

/// <summary>Shapes the hosts know how to draw, each of unit size in its local space.</summary>
public enum Mesh
{
    /// <summary>A flat card lying in the x-z plane: face up (+y), back down; size 1 x 1, thin.</summary>
    Card,
    /// <summary>A flat rectangle in the x-z plane facing +y.</summary>
    FlatQuad,
    /// <summary>A rectangle in the x-y plane facing -z (the interface camera's way).</summary>
    Quad,
    /// <summary>A rectangle with rounded corners in the x-y plane (panels and buttons).</summary>
    RoundedQuad,
    Box,
    Sphere,
    Cylinder,
    Cone,
    /// <summary>A disc in the x-y plane.</summary>
    Disc,
}

/// <summary>Draws a mesh with a material. The object's own material is a copy made on first write.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;

    private Mesh _mesh = Mesh.Box;

    public Mesh Mesh
    {
        get => _mesh;
        set => SetLook(ref _mesh, value);
    }

    private string? _texture;

    /// <summary>Texture of this object alone, drawn with the material's tint (for example a card's face).</summary>
    public string? Texture
    {
        get => _texture;
        set => SetLook(ref _texture, value);
    }

    private int _order;

    /// <summary>Drawing order within the interface: higher draws later (on top).</summary>
    public int Order
    {
        get => _order;
        set => SetLook(ref _order, value);
    }

    private bool _overWorld;

    /// <summary>
    /// Drawn over everything else a 3D camera sees, whatever lies nearer (the key and padlock markers, which must
    /// read at a glance when their card lies under others). An interface camera keeps its own order.
    /// </summary>
    public bool OverWorld
    {
        get => _overWorld;
        set => SetLook(ref _overWorld, value);
    }

    private bool _visible = true;

    public bool Visible
    {
        get => _visible;
        set => SetLook(ref _visible, value);
    }

    /// <summary>The material shared with other objects. Assigning it drops this object's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
            LookChanged();
        }
    }

    /// <summary>This object's own material: a copy of the shared one, made the first time it is asked for.</summary>
    public Material Material
    {
        get => _instance ??= (_shared?.Copy() ?? new Material("default", Color.White));
        set
        {
            _instance = value;
            LookChanged();
        }
    }

    /// <summary>What to draw with: the own copy if there is one, else the shared material.</summary>
    public Material? Current => _instance ?? _shared;

    protected internal override Component CloneFor()
    {
        var copy = (MeshRenderer)base.CloneFor();
        copy._instance = _instance?.Copy();
        return copy;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line or block of text placed in the world. <see cref="Size"/> is the height of a line in world units;
/// the host draws it facing its camera.
/// </summary>
public sealed class TextObject : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => SetLook(ref _text, value);
    }

    private float _size = 0.5f;

    public float Size
    {
        get => _size;
        set => SetLook(ref _size, value);
    }

    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => SetLook(ref _color, value);
    }

    private TextAlign _align = TextAlign.Center;

    public TextAlign Align
    {
        get => _align;
        set => SetLook(ref _align, value);
    }

    private float _width;

    /// <summary>Wrap width in world units; 0 keeps lines as written.</summary>
    public float Width
    {
        get => _width;
        set => SetLook(ref _width, value);
    }

    private bool _bold;

    public bool Bold
    {
        get => _bold;
        set => SetLook(ref _bold, value);
    }

    private int _order;

    /// <summary>Drawing order within the interface: higher draws later (on top).</summary>
    public int Order
    {
        get => _order;
        set => SetLook(ref _order, value);
    }

    private bool _shadow;

    /// <summary>A soft shadow behind the letters, for text over busy backgrounds.</summary>
    public bool Shadow
    {
        get => _shadow;
        set => SetLook(ref _shadow, value);
    }
}
