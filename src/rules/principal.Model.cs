namespace CastleKeys;

// The bridge from the live table to the rules library's round model: the keyboard's candidates, the hints and the
// winnable-deal check read the table through it, so they judge it by the same rules the exact search plays by.
public partial class principal
{
    private Round? _modelRound;
    private (int Deal, int Round, int Level, int Cards, Mission Mission, int Golden, int Key, int Padlock, int Seconds) _modelFor;
    private readonly System.Numerics.Vector3[] _modelPlaces = new System.Numerics.Vector3[53];

    /// <summary>Record r of the live table (deck position 52 - r) holds this card number.</summary>
    public int CardOfRecord(int record) => _cartas[52 - record];

    /// <summary>The record of a card on the table, -1 for a card of the stock or the joker.</summary>
    public int RecordOfCard(int card)
    {
        for (int r = 0; r < hasta; r++)
            if (_cartas[52 - r] == card) return r;
        return -1;
    }

    /// <summary>
    /// The round model of the table as it lies now: the level's rules with the cover relation of the places the
    /// cards were dealt to, the mission as it is played (with its cards), and the shuffle. Null while no table is
    /// dealt. For a countdown the time left stands for the whole time, counted from the state's own zero moves.
    /// </summary>
    public Round? ModelRound()
    {
        if (!mesa_repartida || hasta is < 1 or > LevelLine.MaxRecords) return null;
        int seconds = mision == Mission.Countdown ? Math.Max(0, minu * 60 + segu) : 0;
        var key = (reparto, nrondas, nivel_actual, hasta, mision, ndorada, nllave, ncandado, seconds);
        bool same = _modelRound is not null && key == _modelFor;
        for (int r = 0; r < hasta && same; r++)
            same = _modelPlaces[r] == _pos[CardOfRecord(r)];
        if (!same)
        {
            var places = new (float X, float Y, float Z)[hasta];
            var faceUp = new bool[hasta];
            for (int r = 0; r < hasta; r++)
            {
                var at = _pos[CardOfRecord(r)];
                _modelPlaces[r] = at;
                places[r] = (at.X, at.Y, at.Z);
                faceUp[r] = _orig_destapada[52 - r] == 1;
            }
            int target = ObjetivoMision;
            var rules = new LevelRules
            {
                Index = nivel_actual,
                TableCards = hasta,
                Cover = TableGeometry.CoverMasks(places),
                FaceUp = faceUp,
                Mission = mision,
                Rounds = Math.Max(1, rondas),
                StreakTarget = mision == Mission.Streak ? target : 0,
                Minutes = seconds / 60,
                Seconds = seconds % 60,
                ScoreTarget = mision == Mission.Score ? target : 0,
                Golden = mision == Mission.GoldenCard ? RecordOfCard(ndorada) : -1,
                Key = mision == Mission.KeyAndPadlock ? RecordOfCard(nllave) : -1,
                Padlock = mision == Mission.KeyAndPadlock ? RecordOfCard(ncandado) : -1,
            };
            _modelRound = new Round(rules, RuleBook.Deal.FromDeck((int[])_cartas.Clone(), hasta));
            _modelFor = key;
        }
        return _modelRound;
    }

    /// <summary>The live table as a state of <paramref name="round"/>; its score is the level's score so far.</summary>
    public RoundState ModelState(Round round)
    {
        var rules = round.Rules;
        ulong table = 0;
        for (int r = 0; r < rules.TableCards; r++)
            if (Actor(CardOfRecord(r)).enjuego) table |= 1UL << r;
        // The mission flags are set by the table check once the cards have settled; the model sets them on the
        // move, so a table still in motion is read as the check will find it.
        bool streakMet = bseguidas || (mision == Mission.Streak && seguidillas >= rules.StreakTarget);
        bool goldenMet = bmision3 || (mision == Mission.GoldenCard && bdorada && seguidillas >= Scoring.GoldenStreak);
        return new RoundState
        {
            Table = table,
            Drawn = Math.Clamp(53 - hasta - carta_actual, 0, rules.StockCards),
            BaseRank = BaseRankUnderJoker(),
            JokerPending = bcomodin,
            JokerUsed = bjoker,
            Streak = seguidillas,
            Score = puntos,
            GoldSinceDraw = bdorada,
            GoldenMet = goldenMet,
            StreakMet = streakMet,
            KeyTaken = tengo_llave,
        };
    }

    /// <summary>The rank of the base card, or with the joker on top, of the card the joker lies on (what an undo brings back).</summary>
    private int BaseRankUnderJoker()
    {
        int at = carta_base;
        for (int i = num_mazo - 1; at == 53 && i > 0; i--) at = _history[i - 1];
        return at is >= 1 and <= 52 ? Ranks.Of(_cartas[at]) : 0;
    }

    /// <summary>The moves on the base pile since the automatic first draw, oldest first, as moves of the model.</summary>
    public List<Move> ModelMoves()
    {
        var moves = new List<Move>(Math.Max(0, num_mazo - 1));
        for (int i = 1; i < num_mazo; i++)
        {
            int at = _history[i];
            if (at == 53) moves.Add(Move.Joker);
            else if (at > 52 - hasta) moves.Add(Move.Play(52 - at));
            else moves.Add(Move.Draw);
        }
        return moves;
    }

    /// <summary>The table cards a tap would play now, by card number.</summary>
    public void PlayableCards(List<int> into)
    {
        into.Clear();
        var round = ModelRound();
        if (round is null) return;
        ulong playable = round.Playable(ModelState(round));
        while (playable != 0)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(playable);
            playable &= playable - 1;
            into.Add(CardOfRecord(r));
        }
    }
}
