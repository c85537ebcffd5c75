using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Frontend;

/// <summary>
/// Cards lying square under others on the stock and on the base pile are not drawn: only the top two of each
/// pile show (the second for the moment the top one lifts off). Dozens of whole cards drawn one over another in
/// the same place cost a software renderer a great deal now that cards are large, and show nothing. Colliders
/// and everything the rules see stay as they are; only the drawing is left out.
/// </summary>
public sealed class BuriedCards : Component
{
    public const int Shown = 2;

    private principal _p = null!;
    private readonly List<(float Y, int Card)> _stock = new(), _pile = new();

    public override void Start() => _p = GameObject.GetRequired<principal>();

    public override void Update()
    {
        _stock.Clear();
        _pile.Clear();
        for (int n = 1; n <= 53; n++)
        {
            var card = _p._r[n];
            var actor = card.GetComponent<boton>();
            if (actor is null) continue;
            var at = card.Position;
            bool still = !actor.mueve && !actor.mueve2 && !actor.mueve3 && !actor.segira && !actor.segira2;
            if (still && actor.es_mazo && Same(at, _p.pos_mazo)) _stock.Add((at.Y, n));
            else if (still && !actor.enjuego && Same(at, _p.pos_mazo2)) _pile.Add((at.Y, n));
            else Show(card, true);
        }
        Bury(_stock);
        Bury(_pile);
    }

    private static bool Same(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Z - b.Z) < 1e-3f;

    private void Bury(List<(float Y, int Card)> pile)
    {
        pile.Sort((a, b) => b.Y.CompareTo(a.Y));
        for (int i = 0; i < pile.Count; i++) Show(_p._r[pile[i].Card], i < Shown);
    }

    private static void Show(SceneObject card, bool shown)
    {
        var face = card.GetComponent<MeshRenderer>();
        if (face is not null && face.Visible != shown) face.Visible = shown;
        var back = card.Child(0)?.GetComponent<MeshRenderer>();
        if (back is not null && back.Visible != shown) back.Visible = shown;
    }
}
