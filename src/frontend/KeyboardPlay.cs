using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Frontend;

/// <summary>
/// Play from the keyboard, beside the mouse. It sends the controller exactly the commands that a tap on a card
/// or the undo button sends, so the rules judge every key as they judge a tap.
///
/// - Space or Down: draw.
/// - Backspace, U or Z: undo.
/// - Left and Right: move a highlight over the table cards that can be played now (uncovered, in play and
///   fitting the base card); when none can, the highlight sits on the stock.
/// - Enter or Up: play the highlighted card, or draw when the highlight is on the stock (the first press
///   only shows the highlight).
/// - J: play the joker while it is there to be played.
///
/// Keys act only while play is live and no panel covers the table. The highlight is a thin golden frame
/// under the card; it has no collider, so the cover test and taps never see it.
/// </summary>
public sealed class KeyboardPlay : Component
{
    private static readonly Color FrameColour = Color.FromBytes(255, 204, 84);

    private principal _p = null!;
    private SceneObject _frame = null!;
    private readonly List<int> _candidates = new();
    private int _card;
    private bool _wanted;
    private Vector3 _lastPlace;

    /// <summary>The highlighted card number, 0 when none shows (or the highlight is on the stock).</summary>
    public int Highlighted => _frame is not null && _frame.ActiveSelf ? _card : 0;

    /// <summary>The highlight sits on the stock: no table card can be played.</summary>
    public bool OnStock => _frame is not null && _frame.ActiveSelf && _card == 0;

    /// <summary>The highlight's frame object.</summary>
    public SceneObject Frame => _frame;

    public override void Start()
    {
        _p = GameObject.GetRequired<principal>();
        _frame = Scene.CreateObject("keyboard highlight", _p.cartas);
        _frame.Layer = Layers.Table;
        var r = _frame.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.FlatQuad;
        r.SharedMaterial = new Material("keyboard highlight", FrameColour) { Glow = 0.7f };
        _frame.SetActive(false);
    }

    private bool Live =>
        principal.juego_iniciado && !_p.fin && _p.cartas.ActiveInHierarchy
        && !_p.mensaje_sacado && !_p.niveles_sacado && !_p.options_sacado && _p.Paneles?.AnyOpen != true;

    public override void Update()
    {
        if (!Live)
        {
            _wanted = false;
            _card = 0;
            _frame.SetActive(false);
            return;
        }
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Down)) GameObject.SendCommand("hit");
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.U) || input.GetKeyDown(Key.Z)) GameObject.SendCommand("undo");
        if (input.GetKeyDown(Key.J) && _p._r[53].ActiveInHierarchy && !_p.bjoker) GameObject.SendCommand("comodin");

        FindCandidates();
        if ((_card != 0 && !_candidates.Contains(_card)) || (_wanted && _card == 0)) _card = Nearest(_lastPlace);
        bool right = input.GetKeyDown(Key.Right), left = input.GetKeyDown(Key.Left);
        if ((right || left) && _candidates.Count > 0)
        {
            int i = _candidates.IndexOf(_card);
            if (i < 0) i = right ? 0 : _candidates.Count - 1;
            else i = (i + (right ? 1 : -1) + _candidates.Count) % _candidates.Count;
            _card = _candidates[i];
            _wanted = true;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Up))
        {
            if (_wanted && _card != 0)
            {
                GameObject.SendCommand("baja", _card);
            }
            else if (_wanted && _candidates.Count == 0)
            {
                GameObject.SendCommand("hit");
            }
            else
            {
                _card = _candidates.Count > 0 ? _candidates[0] : 0;
                _wanted = true;
            }
        }
        Follow();
    }

    /// <summary>Uncovered table cards in play that fit the base card, left to right (top first within a column).</summary>
    private void FindCandidates()
    {
        _candidates.Clear();
        for (int p = 52; p >= 53 - _p.hasta && p >= 1; p--)
        {
            int c = _p._cartas[p];
            if (c is < 1 or > 52) continue;
            var actor = _p._r[c].GetComponent<boton>();
            if (actor is null || !actor.enjuego || _p._sombreada[c]) continue;
            if (_p.Encaja(c)) _candidates.Add(c);
        }
        _candidates.Sort((a, b) =>
        {
            var pa = _p._pos[a];
            var pb = _p._pos[b];
            return pa.X != pb.X ? pa.X.CompareTo(pb.X) : pb.Z.CompareTo(pa.Z);
        });
    }

    /// <summary>The candidate whose table place is nearest to <paramref name="place"/>, 0 when there is none.</summary>
    private int Nearest(Vector3 place)
    {
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        foreach (int c in _candidates)
        {
            float d = Vector3.DistanceSquared(_p._pos[c], place);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Keeps the frame under the highlighted card, a little larger than it, wherever the card is.</summary>
    private void Follow()
    {
        if (!_wanted)
        {
            _frame.SetActive(false);
            return;
        }
        if (_card == 0)
        {
            // Nothing on the table can be played: the highlight waits on the stock, where the next move is.
            if (_p.carta_actual < 2)
            {
                _frame.SetActive(false);
                return;
            }
            _frame.LocalScale = new Vector3(1.02f, 1f, 1.42f);
            _frame.Position = _p.pos_mazo - new Vector3(0, 0.006f, 0);
            _frame.SetActive(true);
            return;
        }
        var card = _p._r[_card];
        _lastPlace = _p._pos[_card];
        var s = card.LocalScale;
        _frame.LocalScale = new Vector3(s.X + 0.12f, 1f, s.Z + 0.12f);
        _frame.Position = card.Position - new Vector3(0, 0.006f, 0);
        _frame.SetActive(true);
    }
}
