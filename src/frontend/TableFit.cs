using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// Fits the game to the window whenever its size, the level's table or the banner height changes: the HUD
/// groups go to the edges (as columns or as bands, whichever leaves the table larger), the table camera
/// frames the felt in the space between them, and panels wider than a narrow window shrink to fit it.
/// </summary>
public sealed class TableFit : Component
{
    public Camera TableCamera = null!;
    public SceneObject FeltFrame = null!;
    public SceneObject Felt = null!;
    public SceneObject Rim = null!;
    public SceneObject ScorePlate = null!;
    public SceneObject PlateEdge = null!;
    public SceneObject PlateFill = null!;
    public SceneObject[] PlateCells = Array.Empty<SceneObject>();
    public SceneObject Menu = null!;
    public SceneObject SideMenu = null!;
    public SceneObject Keys = null!;
    public SceneObject Undo = null!;
    public SceneObject Skip = null!;
    public SceneObject[] Panels = Array.Empty<SceneObject>();

    /// <summary>The cards' top lies at y = 0; the felt and its rim below them.</summary>
    public const float FeltY = -1.2f;
    public const float RimY = -1.25f;
    public const float RimWidth = 0.2f;

    private principal _p = null!;
    private (int W, int H, int Version, float Banner, int Cells, float Below) _fitted = (-1, -1, -1, float.NaN, -1, float.NaN);

    /// <summary>The ads' banner along the bottom edge, in pixels (0 when none shows): the table keeps above it.</summary>
    private float BannerBelow() => (_banner ??= _p.GDPR?.GetComponent<CastleKeys.Ads.BannerViewController>())?.BottomPixels ?? 0f;

    /// <summary>The ads object's banner glue, looked up once (the full edition has none).</summary>
    private CastleKeys.Ads.BannerViewController? _banner;
    private readonly Dictionary<TextObject, (float Size, float Width)> _textSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The layout chosen at the last fit.</summary>
    public HudLayout? Layout { get; private set; }

    /// <summary>Pixels per world unit on the cards' plane at the last fit.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>
    /// Set while the dragon is to breathe its fire beside the table (a loss in the last room): where no strip of the
    /// window beside the table holds the dragon, the table draws back from the right edge or the top, whichever
    /// leaves it larger, easing there and back.
    /// </summary>
    public bool WantsDragonRoom { get; set; }

    /// <summary>What of the dragon must be seen, in story units at its depth, and the story's half height there.</summary>
    public Vector2 DragonReach = new(1.6f, 2.0f);
    public float DragonHalfHeight = 4.2f;

    /// <summary>How far the table has drawn back for the dragon, 0 (not at all) to 1.</summary>
    public float DragonRoom { get; private set; }

    /// <summary>Seconds the table takes to draw back for the dragon, and to come back.</summary>
    public const float DragonRoomSeconds = 0.35f;

    /// <summary>At the last fit, whether the window's width held the felt (else its height).</summary>
    public bool WidthBinds { get; private set; }

    /// <summary>At the last fit, the share of the felt the cards and the stock row take across the dimension that binds.</summary>
    public float CardFill { get; private set; }

    public override void Start()
    {
        _p = GameObject.GetRequired<principal>();
        Fit();
    }

    public override void Update()
    {
        // The key counter belongs to the table: on the title it would be an empty plate.
        bool table = _p.cartas.ActiveInHierarchy;
        foreach (var part in Keys.Children)
            if (part.ActiveSelf != table) part.SetActive(table);
        float room = WantsDragonRoom ? 1f : 0f;
        if (DragonRoom != room)
        {
            float step = (float)Engine.DeltaTime / DragonRoomSeconds;
            DragonRoom = room > DragonRoom ? MathF.Min(room, DragonRoom + step) : MathF.Max(room, DragonRoom - step);
            Fit();
            return;
        }
        var key = (Engine.ScreenWidth, Engine.ScreenHeight, _p.marco_version, _p.UI_Left_UP.Position.Y, ShownCells(), BannerBelow());
        if (key != _fitted) Fit();
    }

    /// <summary>Fits everything to the window as it is now.</summary>
    public void Fit()
    {
        int w = Math.Max(1, Engine.ScreenWidth), h = Math.Max(1, Engine.ScreenHeight);
        float banner = _p.UI_Left_UP.Position.Y;
        int cells = ShownCells();
        float below = BannerBelow();
        _fitted = (Engine.ScreenWidth, Engine.ScreenHeight, _p.marco_version, banner, cells, below);
        // In interface units: half the window's height is 5.
        float reserve = below * 10f / h;
        var felt = _p.marco_mesa;
        var (best, bestFit) = Choose(felt, w, h, banner, BitCount(cells), reserve, TableCamera.FieldOfView);
        if (DragonRoom > 0) bestFit = MakeDragonRoom(felt, best, bestFit, w, h);
        Layout = best;
        PixelsPerUnit = bestFit.Ppu;
        var area = best.ToPixels(best.TableArea, w, h);
        WidthBinds = TableFrame.WidthBinds(felt, RimWidth, area);
        CardFill = TableFrame.Fill(_p.marco_cartas, felt, WidthBinds);
        PlaceCamera(bestFit.Position, felt);
        PlaceHud(best);
        FitPanels(best.HalfWidth);
        FitCaption(best.HalfWidth);
    }

    /// <summary>
    /// The fit with the table drawn back (by <see cref="DragonRoom"/>) from the window's right edge or from the top of
    /// its share of the window, whichever leaves it larger, so that the dragon fits beside it; the fit as it was when
    /// a strip beside the table already holds the dragon.
    /// </summary>
    private (Vector3 Position, float Ppu) MakeDragonRoom(Rect felt, HudLayout layout, (Vector3 Position, float Ppu) fit, int w, int h)
    {
        var area = layout.ToPixels(layout.TableArea, w, h);
        var need = DragonReach * (h / (2 * DragonHalfHeight));
        var table = felt.Inflate(RimWidth);
        float tw = table.Width * fit.Ppu, th = table.Height * fit.Ppu;
        var shown = new Rect(area.Center.X - tw / 2, area.Center.Y - th / 2, area.Center.X + tw / 2, area.Center.Y + th / 2);
        bool holds = w - shown.X1 >= need.X || shown.X0 >= need.X || shown.Y0 - area.Y0 >= need.Y || area.Y1 - shown.Y1 >= need.Y;
        if (holds) return fit;
        float t = DragonRoom * DragonRoom * (3 - 2 * DragonRoom);
        var right = area with { X1 = area.X1 + (MathF.Min(area.X1, w - need.X) - area.X1) * t };
        var top = area with { Y0 = area.Y0 + need.Y * t };
        var byRight = TableFrame.FitCamera(table, right, w, h, TableCamera.FieldOfView, 0f);
        var byTop = TableFrame.FitCamera(table, top, w, h, TableCamera.FieldOfView, 0f);
        return byRight.PixelsPerUnit >= byTop.PixelsPerUnit ? byRight : byTop;
    }

    /// <summary>The widest the intro's captions are set: they wrap within it, or within a narrower window.</summary>
    public const float CaptionWidth = 11f;

    /// <summary>The intro's captions wrap inside the window, the edge margin kept, so a narrow window shows them whole.</summary>
    private void FitCaption(float halfWidth)
    {
        if (_p.tex_intro is { } caption) caption.Width = MathF.Min(CaptionWidth, 2 * halfWidth - 4 * HudLayout.Edge);
    }

    /// <summary>
    /// The HUD arrangement that leaves the felt (with its rim) largest in a window of this size, and the table
    /// camera's place and scale for it: the HUD groups as <see cref="HudLayout"/> puts them, the felt fitted into
    /// the part of the window they leave.
    /// </summary>
    public static (HudLayout Layout, (Vector3 Position, float Ppu) Fit) Choose(Rect felt, int w, int h, float banner, int cells, float reserve, float fieldOfView)
    {
        HudLayout? best = null;
        (Vector3 Position, float Ppu) bestFit = default;
        foreach (var arrangement in new[] { HudArrangement.Columns, HudArrangement.Bands })
        {
            var layout = HudLayout.For(arrangement, w, h, banner, cells, reserve);
            var area = layout.ToPixels(layout.TableArea, w, h);
            if (area.Width <= 0 || area.Height <= 0) continue;
            var fit = TableFrame.FitCamera(felt.Inflate(RimWidth), area, w, h, fieldOfView, 0f);
            if (best is null || fit.PixelsPerUnit > bestFit.Ppu * 1.0001f)
            {
                best = layout;
                bestFit = fit;
            }
        }
        return (best ?? HudLayout.For(HudArrangement.Columns, w, h, banner, cells, reserve), bestFit);
    }

    private void PlaceCamera(Vector3 position, Rect felt)
    {
        if (position == default) return;
        TableCamera.GameObject.Position = position;
        var under = TableFrame.Deeper(felt, position, 0f, FeltY);
        FeltFrame.Position = new Vector3(under.Center.X, 0, under.Center.Y);
        Felt.LocalPosition = new Vector3(0, FeltY, 0);
        Felt.LocalScale = new Vector3(under.Width, 1, under.Height);
        Rim.LocalPosition = new Vector3(0, RimY, 0);
        Rim.LocalScale = new Vector3(under.Width + RimWidth * 2, 1, under.Height + RimWidth * 2);
    }

    private void PlaceHud(HudLayout l)
    {
        float s = l.Scale;
        _p.UI_Left_UP.Position = new Vector3(l.ScorePlate.X, _p.UI_Left_UP.Position.Y, _p.UI_Left_UP.Position.Z);
        Scale(_p.UI_Left_UP, s);
        var plate = l.Plate;
        ScorePlate.LocalPosition = new Vector3(plate.Center.X, plate.Center.Y, ScorePlate.LocalPosition.Z);
        PlateEdge.LocalScale = new Vector3(plate.Width, plate.Height, 1);
        PlateFill.LocalScale = new Vector3(plate.Width - 0.16f, plate.Height - 0.16f, 1);
        // The shown cells close up, so a level without rounds or clock has no gap in its plate.
        int shown = 0;
        foreach (var cell in PlateCells)
        {
            if (!cell.ActiveSelf) continue;
            var at = HudLayout.Cell(l.Arrangement, shown++, l.Cells);
            cell.LocalPosition = new Vector3(at.X, at.Y, cell.LocalPosition.Z);
        }
        Put(Menu, l.Menu, s);
        Put(Keys, l.Keys, s);
        Put(Undo, l.Undo, s);
        Put(Skip, l.Undo, s);
        // The side menu drops in just above the menu button, flush with its left edge.
        SideMenu.Position = new Vector3(l.Menu.X + (-0.75f + 1.38f) * s, SideMenu.Position.Y, SideMenu.Position.Z);
        Scale(SideMenu, s);
    }

    /// <summary>Which plate cells show, one bit each.</summary>
    private int ShownCells()
    {
        int bits = 0;
        for (int i = 0; i < PlateCells.Length; i++) if (PlateCells[i].ActiveSelf) bits |= 1 << i;
        return bits;
    }

    private static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);

    private void Put(SceneObject o, Vector2 at, float s)
    {
        o.Position = new Vector3(at.X, at.Y, o.Position.Z);
        Scale(o, s);
    }

    /// <summary>Panels wider or taller than the window shrink to fit it, with the edge margin kept.</summary>
    private void FitPanels(float halfWidth)
    {
        foreach (var panel in Panels)
        {
            var size = panel.GetComponent<BoxCollider>()?.Size ?? new Vector3(6.6f, 7.6f, 0);
            float fit = MathF.Min((2 * halfWidth - 2 * HudLayout.Edge) / (size.X + 0.16f), (10f - 2 * HudLayout.Edge) / (size.Y + 0.16f));
            Scale(panel, MathF.Min(1f, fit));
        }
    }

    /// <summary>Scales a group and its texts: texts are sized in world units of their own, not by their parents.</summary>
    private void Scale(SceneObject root, float s)
    {
        root.LocalScale = new Vector3(s, s, 1);
        foreach (var t in Texts(root))
        {
            if (!_textSizes.TryGetValue(t, out var basis)) _textSizes[t] = basis = (t.Size, t.Width);
            t.Size = basis.Size * s;
            t.Width = basis.Width * s;
        }
    }

    private static IEnumerable<TextObject> Texts(SceneObject root)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var t = o.GetComponent<TextObject>();
            if (t is not null) yield return t;
            foreach (var c in o.Children) stack.Push(c);
        }
    }
}
