using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// Play from the keyboard, beside the mouse. It sends the controller exactly the commands that a tap on a card
/// or the undo button sends, so the rules judge every key as they judge a tap.
///
/// - Space or Down: draw.
/// - Backspace, U or Z: undo.
/// - Left and Right: move a highlight over the table cards that can be played now (uncovered, in play,
///   fitting the base card, and no padlock while its key is still to play); when none can, the highlight sits
///   on the stock.
/// - Enter or Up: play the highlighted card, or draw when the highlight is on the stock (the first press
///   only shows the highlight).
/// - J: play the joker while it is there to be played.
///
/// Keys act only while play is live and no panel covers the table. The highlight is a thin golden frame
/// under the card; it has no collider, so the cover test and taps never see it.
/// </summary>
public sealed class KeyboardPlay : Component
{
    // A clear blue: far from every card face (the cream paper, the shaded and the golden tints of it, the navy back)
    // and from the felt it rims, so a highlighted golden card still shows its highlight (ΔE over 55 from each).
    private static readonly Color FrameColour = Color.FromBytes(0, 170, 255);

    private principal _p = null!;
    private SceneObject _frame = null!;
    private readonly List<int> _candidates = new();
    private int _card;
    private bool _wanted;
    private Vector3 _lastPlace;

    /// <summary>What a hint put the highlight on, until the table changes or another key moves it.</summary>
    private enum HintOn { None, Card, Stock, Joker }

    private HintOn _hint;
    private int _hintPile;
    private double _pulseUntil;

    /// <summary>How long the highlight pulses when a hint shows it.</summary>
    public const double PulseSeconds = 0.8;

    /// <summary>The highlighted card number, 0 when none shows (or the highlight is on the stock).</summary>
    public int Highlighted => _frame is not null && _frame.ActiveSelf ? _card : 0;

    /// <summary>The highlight sits on the stock: no table card can be played.</summary>
    public bool OnStock => _frame is not null && _frame.ActiveSelf && _card == 0;

    /// <summary>The highlight's frame object.</summary>
    public SceneObject Frame => _frame;

    /// <summary>The highlight shows the joker (a hint put it there).</summary>
    public bool OnJoker => _frame is not null && _frame.ActiveSelf && _hint == HintOn.Joker;

    /// <summary>The highlight is pulsing for a hint that has just shown.</summary>
    public bool Pulsing => _hint != HintOn.None && Time < _pulseUntil;

    /// <summary>
    /// Puts the highlight where a hint says the next move is: a table card (by card number), the stock (0) or the
    /// joker (53), with a short pulse; Enter then makes that move.
    /// </summary>
    public void ShowHint(int card)
    {
        _hint = card == 0 ? HintOn.Stock : card == 53 ? HintOn.Joker : HintOn.Card;
        _card = _hint == HintOn.Card ? card : 0;
        _hintPile = _p.num_mazo;
        _wanted = true;
        _pulseUntil = Time + PulseSeconds;
    }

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

    /// <summary>Play is live and nothing covers the table: keys (and hints) act.</summary>
    public bool Live =>
        principal.juego_iniciado && !_p.fin && !_p.MostrandoLinea && _p.cartas.ActiveInHierarchy
        && !_p.mensaje_sacado && !_p.niveles_sacado && !_p.options_sacado && _p.Paneles?.AnyOpen != true;

    public override void Update()
    {
        if (!Live)
        {
            _wanted = false;
            _card = 0;
            _hint = HintOn.None;
            _frame.SetActive(false);
            return;
        }
        // A hint holds while the table is as it was shown for.
        if (_hint != HintOn.None && _p.num_mazo != _hintPile) _hint = HintOn.None;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Down)) Play("hit");
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.U) || input.GetKeyDown(Key.Z)) Play("undo");
        if (input.GetKeyDown(Key.J) && _p._r[53].ActiveInHierarchy && !_p.bjoker) Play("comodin");

        FindCandidates();
        if (_hint == HintOn.Card && !_candidates.Contains(_card)) _hint = HintOn.None;
        bool stay = _hint is HintOn.Stock or HintOn.Joker;
        if (!stay && ((_card != 0 && !_candidates.Contains(_card)) || (_wanted && _card == 0))) _card = Nearest(_lastPlace);
        bool right = input.GetKeyDown(Key.Right), left = input.GetKeyDown(Key.Left);
        if ((right || left) && _candidates.Count > 0)
        {
            _hint = HintOn.None;
            int i = _candidates.IndexOf(_card);
            if (i < 0) i = right ? 0 : _candidates.Count - 1;
            else i = (i + (right ? 1 : -1) + _candidates.Count) % _candidates.Count;
            _card = _candidates[i];
            _wanted = true;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Up))
        {
            if (_hint == HintOn.Stock)
            {
                Play("hit");
            }
            else if (_hint == HintOn.Joker)
            {
                Play("comodin");
            }
            else if (_wanted && _card != 0)
            {
                Play("baja", _card);
            }
            else if (_wanted && _candidates.Count == 0)
            {
                Play("hit");
            }
            else
            {
                _card = _candidates.Count > 0 ? _candidates[0] : 0;
                _wanted = true;
            }
        }
        Follow();
    }

    /// <summary>A key that plays (a draw, a card, the joker, undo): play has begun in this scene.</summary>
    private void Play(string command, int? card = null)
    {
        Scene.BeginPlay();
        GameObject.SendCommand(command, card);
    }

    /// <summary>
    /// The table cards a tap would play now, by the round model's rules (uncovered, in play, fitting the base card,
    /// no padlock before its key), left to right (top first within a column).
    /// </summary>
    private void FindCandidates()
    {
        _p.PlayableCards(_candidates);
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
        float pulse = Pulsing ? 1f + 0.12f * MathF.Sin((float)((_pulseUntil - Time) / PulseSeconds * 4 * Math.PI)) : 1f;
        if (_hint == HintOn.Joker)
        {
            var joker = _p._r[53];
            var js = joker.LocalScale;
            _frame.LocalScale = new Vector3((js.X + 0.12f) * pulse, 1f, (js.Z + 0.12f) * pulse);
            _frame.Position = joker.Position - new Vector3(0, 0.006f, 0);
            _frame.SetActive(true);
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
            _frame.LocalScale = new Vector3(1.02f * pulse, 1f, 1.42f * pulse);
            _frame.Position = _p.pos_mazo - new Vector3(0, 0.006f, 0);
            _frame.SetActive(true);
            return;
        }
        var card = _p._r[_card];
        _lastPlace = _p._pos[_card];
        var s = card.LocalScale;
        _frame.LocalScale = new Vector3((s.X + 0.12f) * pulse, 1f, (s.Z + 0.12f) * pulse);
        _frame.Position = card.Position - new Vector3(0, 0.006f, 0);
        _frame.SetActive(true);
    }
}
