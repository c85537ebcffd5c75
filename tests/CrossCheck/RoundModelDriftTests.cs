using CastleKeys.Solver;
using CastleKeys.Tests.Rules;

namespace CastleKeys.Tests.CrossCheck;

/// <summary>
/// The rules library's round model against the real game, move by move: the random player of the monkey test
/// (taps on any table card, on the stock and on the joker, and undo) plays the monkey's levels in the game, and
/// every move is made in the model too, built from the level text and the shuffle alone. After each move, once
/// the table has come to rest, both must agree on whether the move was refused, on the score, the streak, the
/// cards left on the table, the stock, and the cards that can be played as the table shows them (shaded or not,
/// fitting the base card, no padlock before its key). The controller's bridge must read the live table as the
/// very state the model holds. A rule written differently on either side shows.
/// </summary>
public class RoundModelDriftTests
{
    private const int MovesPerLevel = 200;

    [Fact]
    public void The_round_model_follows_the_game_move_by_move()
    {
        var rng = new Random(MonkeyTests.Seed);
        var m = new Mesa(MonkeyTests.Levels, seed: MonkeyTests.Seed);
        int compared = 0, refused = 0, undone = 0, rounds = 0;

        foreach (int level in MonkeyTests.Plan)
        {
            var rules = LevelRules.From(LevelParser.ParseLine(MonkeyTests.Levels[level], level, new List<LineIssue>())!);
            StartLevel(m, level);
            for (int round = 0; round < rules.Rounds; round++)
            {
                if (round > 0 && !NextRoundLive(m, round)) break;
                var (c, r, u) = PlayRound(m, new Side(m, rules, round), rng, $"level {level}, round {round + 1}");
                compared += c;
                refused += r;
                undone += u;
                rounds++;
            }
            m.G.Until(() => !m.P.IsSequenceRunning("gano") && !m.P.IsSequenceRunning("perdio"), 20);
        }

        // The run must have reached the cases it is meant to compare.
        Assert.True(compared >= 600 && refused >= 100 && undone >= 60, $"{compared} moves compared, {refused} of them refused, {undone} undone, {rounds} rounds");
    }

    /// <summary>Random moves in both until the round ends; returns the moves compared, how many were refused and undone.</summary>
    private static (int Compared, int Refused, int Undone) PlayRound(Mesa m, Side side, Random rng, string where)
    {
        int compared = 0, refused = 0, undone = 0, round = side.Round.RoundIndex;
        side.Compare($"{where}, at the start");
        for (int t = 0; t < MovesPerLevel && !RoundOver(m, round); t++)
        {
            var move = Pick(side, rng);
            if (move is null) break;
            string at = $"{where}, move {t} ({(move.Value.Undo ? "undo" : move.Value.Move.ToString())})";
            bool legal = move.Value.Undo ? side.Play.Depth > 0 : side.Round.IsLegal(side.Play.State, move.Value.Move);
            int pile = m.P.num_mazo;
            Make(m, move.Value);
            Assert.True(m.G.Until(() => m.Calm || RoundOver(m, round), 10), $"{at}: the table never came to rest");
            if (RoundOver(m, round))
            {
                // The move that ends a round (a clock may end it too) is one the model allows.
                Assert.True(legal || m.P.fin, $"{at}: the game ended the round on a move the model refuses");
                break;
            }
            bool accepted = m.P.num_mazo == pile + (move.Value.Undo ? -1 : 1);
            Assert.True(accepted == legal, $"{at}: the game {(accepted ? "made" : "refused")} it, the model {(legal ? "allows" : "refuses")} it");
            if (!legal)
            {
                refused++;
            }
            else if (move.Value.Undo)
            {
                side.Play.Undo();
                undone++;
            }
            else
            {
                side.Play.Make(move.Value.Move);
            }
            side.Compare(at);
            compared++;
        }
        return (compared, refused, undone);
    }

    /// <summary>Waits for the next round's table after a cleared round; false when the level ended instead.</summary>
    private static bool NextRoundLive(Mesa m, int round)
    {
        var p = m.P;
        m.G.Until(() => p.nrondas == round || p.fin, 10);
        if (p.fin || p.nrondas != round) return false;
        Assert.True(m.G.Until(() => !p.IsSequenceRunning("carga") && (p.mensaje_sacado || (principal.juego_iniciado && p.num_mazo > 0)), 30), "the next round was never dealt");
        m.StartPlay();
        return true;
    }

    /// <summary>The game's table and the model's round state side by side.</summary>
    private sealed class Side
    {
        private readonly Mesa _m;

        public Side(Mesa m, LevelRules rules, int roundIndex)
        {
            _m = m;
            Round = new Round(rules, Deal.FromDeck((int[])m.P._cartas.Clone(), rules.TableCards), roundIndex);
            // The model holds the level's whole score, as the game does: undo never takes it below 0.
            Play = new RoundPlay(Round, m.P.puntos);
        }

        public Round Round { get; }

        public RoundPlay Play { get; }

        public int CardOf(int record) => _m.P._cartas[52 - record];

        public void Compare(string at)
        {
            var p = _m.P;
            var state = Play.State;
            Assert.True(p.puntos == state.Score, $"{at}: score {p.puntos} in the game, {state.Score} in the model");
            Assert.True(p.seguidillas == state.Streak, $"{at}: streak {p.seguidillas} in the game, {state.Streak} in the model");
            Assert.True(GameTable() == state.Table, $"{at}: table {Bits(GameTable())} in the game, {Bits(state.Table)} in the model");
            ulong playable = Round.Playable(state);
            Assert.True(GamePlayable() == playable, $"{at}: playable {Bits(GamePlayable())} in the game, {Bits(playable)} in the model");
            Assert.True(p.carta_actual - 1 == Round.Rules.StockCards - state.Drawn, $"{at}: {p.carta_actual - 1} stock cards in the game, {Round.Rules.StockCards - state.Drawn} in the model");

            // The bridge reads the live table as this very state, by the same rules.
            var live = p.ModelRound();
            Assert.NotNull(live);
            Assert.True(live.Rules.Cover.SequenceEqual(Round.Rules.Cover), $"{at}: the bridge's cover relation differs from the level line's");
            Assert.Equal((Round.Rules.Golden, Round.Rules.Key, Round.Rules.Padlock, Round.Rules.StreakTarget), (live.Rules.Golden, live.Rules.Key, live.Rules.Padlock, live.Rules.StreakTarget));
            var read = p.ModelState(live);
            var expected = state with { Moves = 0 };
            Assert.True(read.Equals(expected), $"{at}: the bridge reads {Show(read)}, the model holds {Show(expected)}");
            Assert.True(live.Playable(read) == playable, $"{at}: the bridge's playable cards differ");
        }

        private static string Show(RoundState s) =>
            $"table {Bits(s.Table)} drawn {s.Drawn} base {s.BaseRank} joker {s.JokerPending}/{s.JokerUsed} streak {s.Streak} score {s.Score} "
            + $"gold {s.GoldSinceDraw}/{s.GoldenMet} streak met {s.StreakMet} key {s.KeyTaken}";

        private ulong GameTable()
        {
            ulong t = 0;
            for (int r = 0; r < Round.Rules.TableCards; r++)
                if (_m.Actor(CardOf(r)).enjuego) t |= 1UL << r;
            return t;
        }

        /// <summary>The table cards that a tap would play now as the table shows them: in play, not shaded, of a fitting rank, no padlock before its key.</summary>
        private ulong GamePlayable()
        {
            var p = _m.P;
            ulong t = 0;
            for (int r = 0; r < Round.Rules.TableCards; r++)
            {
                int c = CardOf(r);
                bool locked = p.mision == Mission.KeyAndPadlock && c == p.ncandado && !p.tengo_llave;
                if (_m.Actor(c).enjuego && !p._sombreada[c] && p.Encaja(c) && !locked) t |= 1UL << r;
            }
            return t;
        }

        private static string Bits(ulong set) => string.Join(",", Enumerable.Range(0, 64).Where(r => (set & (1UL << r)) != 0).Select(r => r + 1));
    }

    /// <summary>The monkey's mix: any table card, the stock, the joker, and undo now and then.</summary>
    private static (Move Move, bool Undo)? Pick(Side side, Random rng)
    {
        var round = side.Round;
        var state = side.Play.State;
        int roll = rng.Next(100);
        if (roll < 12) return (default, true);
        if (roll < 50)
        {
            var inPlay = Enumerable.Range(0, round.Rules.TableCards).Where(r => (state.Table & (1UL << r)) != 0).ToList();
            if (inPlay.Count > 0) return (Move.Play(inPlay[rng.Next(inPlay.Count)]), false);
        }
        if (roll < 82)
        {
            ulong playable = round.Playable(state);
            if (playable != 0) return (Move.Play(System.Numerics.BitOperations.TrailingZeroCount(playable)), false);
        }
        // A tap on an empty stock is no move of the model: the game only clears the streak then.
        if (roll < 96 && round.CanDraw(state)) return (Move.Draw, false);
        // Once played, the joker stays playable in the game (a tap plays it again), a move the model leaves out.
        if (round.Rules.HasJoker && !state.JokerUsed) return (Move.Joker, false);
        return round.CanDraw(state) ? (Move.Draw, false) : null;
    }

    private static void Make(Mesa m, (Move Move, bool Undo) pick)
    {
        var p = m.P;
        if (pick.Undo)
        {
            m.G.Tap(m.G.Scene.FindRequired("undo button"));
            return;
        }
        switch (pick.Move.Kind)
        {
            case MoveKind.Draw:
                m.G.Tap(p._r[p._cartas[p.carta_actual - 1]]);
                break;
            case MoveKind.Joker:
                m.G.Tap(p._r[53]);
                break;
            default:
                m.G.Tap(p._r[p._cartas[52 - pick.Move.Record]]);
                break;
        }
    }

    private static void StartLevel(Mesa m, int level)
    {
        var p = m.P;
        // A level's end leaves its message up: closing it deals on, and play is live again once that deal is in.
        bool live = m.G.Until(() =>
        {
            if (p.IsSequenceRunning("gano") || p.IsSequenceRunning("perdio") || p.IsSequenceRunning("cierra_mensaje") || p.IsSequenceRunning("carga")) return false;
            if (p.mensaje_sacado) m.G.Command("cierra_mensaje");
            return !p.mensaje_sacado && principal.juego_iniciado && p.num_mazo > 0;
        }, 60);
        Assert.True(live, "play never became live");
        m.G.Command("carga2", level);
        Assert.True(m.G.Until(() => !p.IsSequenceRunning("carga") && (p.mensaje_sacado || (principal.juego_iniciado && p.num_mazo > 0)), 30), "the deal never ended");
        m.StartPlay();
    }

    /// <summary>The round has ended: won, lost, or the next round dealt.</summary>
    private static bool RoundOver(Mesa m, int round) =>
        m.P.fin || m.P.IsSequenceRunning("gano") || m.P.IsSequenceRunning("perdio") || m.P.nrondas != round || !principal.juego_iniciado;
}
