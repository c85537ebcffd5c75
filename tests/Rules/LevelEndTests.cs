/*
 * Checks what follows the last table card being played, win or loss. Each test builds a Mesa,
 * calls DealForWin to leave one table card, a fitting base card and a chosen number of stock
 * cards, then plays the card with Baja, which sets off the end sequence. Tests of timing watch
 * that sequence as it runs; the rest wait for it with FinishEnd before reading score, store and
 * screen. Level numbers are zero-based indexes, so winning index N opens N + 1. Stores that need
 * earlier progress are filled before the Mesa is built, since the game loads them then.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Rules;

/// <summary>The end of a level: the bonuses, the score target, the stored score and progress, the story's branches.</summary>
public class LevelEndTests
{
    private const int Last = 40;   // the one table card (rank 1)
    private const int Fits = 2;    // the base card it is played on (rank 2)

    /// <summary>
    /// Deals a one-card level and draws until <paramref name="stockLeft"/> cards are left in the stock, the
    /// last draw being the card that the table card fits; returns with that card as the base card.
    /// </summary>
    private static void DealForWin(Mesa m, int level, int stockLeft)
    {
        // The table takes one of the 52 cards and the deal draws one by itself, so 50 are left to
        // share out: stockLeft 10 means 40 draws here.
        int draws = 50 - stockLeft;
        // The deal's own draw takes the first filler, so the last draw of the loop turns up Fits.
        var fillers = Enumerable.Range(1, 52).Where(c => c != Last && c != Fits).Take(draws);
        // Deal asserts that the level has as many table records as cards passed, so the level line
        // must hold exactly one record.
        m.Deal(level, new[] { Last }, fillers.Append(Fits).ToArray());
        for (int i = 0; i < draws; i++)
        {
            m.Hit();
            m.Step();
        }
        m.Settle();
        // carta_actual points one past the top stock card, so an empty stock reads 1.
        Assert.Equal(stockLeft + 1, m.P.carta_actual);
        Assert.Equal(Fits, m.BaseCard);
    }

    /// <summary>
    /// Without level lines of its own, the Mesa gives each level the harness's plain line.
    /// </summary>
    private static Mesa Plain(IIntStore? store = null) => new(null, store);

    private static string Fill(string format, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// An unplayed joker adds 200 points and 0.1 s, but only at index 7 here, not at 3; a stock
    /// card adds 50 points and 0.1 s. Index 7 with 10 cards: 200 + 500 = 700 points in 0.1 + 1.0 =
    /// 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(7, false, 10, 700, 1.1)]
    [InlineData(7, true, 10, 500, 1.0)]
    [InlineData(3, false, 10, 500, 1.0)]
    [InlineData(7, false, 0, 200, 0.1)]
    [InlineData(3, false, 0, 0, 0.0)]
    public void The_win_pays_the_joker_and_stock_bonuses_before_the_result(int level, bool jokerPlayed, int stockLeft, int bonus, double delay)
    {
        var m = Plain();
        DealForWin(m, level, stockLeft);
        var p = m.P;
        if (jokerPlayed)
        {
            m.Joker();
            m.Settle();
        }
        m.Baja(Last);
        // Read after the play, so its own points are already in and the difference left is the
        // bonuses alone.
        int before = p.puntos;
        // The result text is accepted too, because a win with no bonus to count may show it before
        // the running sequence is seen.
        Assert.True(m.G.Until(() => p.IsSequenceRunning("gano") || p.tex_mesh.Text.StartsWith(p.Texto(13), StringComparison.Ordinal), 5), "no win");
        double start = m.G.Engine.Time;
        Assert.True(m.G.Until(() => p.tex_mesh.Text.StartsWith(p.Texto(13), StringComparison.Ordinal), 5), "no result");

        Assert.Equal(before + bonus, p.puntos);
        // The score, then the two bonuses inside it, then the level's best (its first win: this score).
        int stock = 50 * stockLeft;
        // Taking the stock's share from the bonus leaves the joker's: 700 - 500 = 200, or 0 when
        // it was played or not offered.
        Assert.Equal(p.Texto(13) + p.puntos + "\n" + Fill(p.Texto(principal.TextoBonos), bonus - stock, stock)
            + "\n" + Fill(p.Texto(principal.TextoMejor), p.puntos), p.tex_mesh.Text);
        // The upper bound allows one and a half frames at 60 per second, as the wait only notices
        // the text on a frame.
        Assert.InRange(m.G.Engine.Time - start, delay - 1e-6, delay + 1.5 / 60);
        // Counting the bonus uses up the stock.
        Assert.Equal(1, p.carta_actual);
        Assert.Equal(p.puntos, m.G.Store.GetInt(principal.Claves.Puntos(level)));
    }

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void A_score_level_is_won_from_its_target_score_on(int finalScore, bool wins)
    {
        var m = new Mesa(new Dictionary<int, string> { [2] = Mesa.Line(5, "2000", 1, Mesa.Row(1)) });
        DealForWin(m, 2, stockLeft: 2);
        var p = m.P;
        // The last play scores 100 and the two stock cards 50 each.
        p.puntos = finalScore - 200;
        m.Baja(Last);
        m.FinishEnd();

        Assert.Equal(finalScore, p.puntos);
        Assert.Equal(!wins, m.Logged("perdio"));
        if (wins) Assert.StartsWith(p.Texto(13) + "2000\n", p.tex_mesh.Text);
        else Assert.Equal(Fill(p.Texto(principal.TextoDerrota + 1), 1999, 2000), p.tex_mesh.Text); // the score missed, and by how much
        // A loss stores nothing, so the level's entry still reads 0.
        Assert.Equal(wins ? 2000 : 0, m.G.Store.GetInt(principal.Claves.Puntos(2)));
        Assert.Equal(wins ? 3 : 2, p.nivel_actual);
        Assert.Equal(!wins, p.cartas.ActiveSelf);
    }

    /// <summary>
    /// Expected progress is the larger of the stored value and level + 1: 10 against 4 stays 10, 3
    /// against 8 becomes 8.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10)]
    [InlineData(3, 3, 4)]
    [InlineData(3, 7, 8)]
    public void A_win_stores_its_score_even_when_lower_and_progress_only_rises(int nivel, int level, int expected)
    {
        var store = new MemoryIntStore();
        store.SetInt(principal.Claves.Recien, 1);
        store.SetInt(principal.Claves.Musica, 1);
        store.SetInt(principal.Claves.Sonido, 1);
        store.SetInt(principal.Claves.Nivel, nivel);
        // Higher than this win can score, so the check below proves that the stored score is
        // overwritten.
        store.SetInt(principal.Claves.Puntos(level), 5000);
        var m = Plain(store);
        Assert.Equal(nivel, m.P.nivel);

        DealForWin(m, level, stockLeft: 0);
        m.Baja(Last);
        m.FinishEnd();

        // The last play gives 100; the unused joker adds 200 from index 5 on, and the empty stock
        // adds nothing.
        int score = level >= 5 ? 300 : 100;
        Assert.Equal(score, store.GetInt(principal.Claves.Puntos(level)));
        Assert.Equal(expected, m.P.nivel);
        Assert.Equal(expected, store.GetInt(principal.Claves.Nivel));
        Assert.Equal(level + 1, m.P.nivel_actual);
    }

    /// <summary>
    /// Rooms are 16 levels long and the counter shows (level + 1) % 16: index 150 gives 151 % 16 =
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(15, "0/16")]
    [InlineData(16, "1/16")]
    [InlineData(143, "0/16")]
    [InlineData(144, "1/16")]
    [InlineData(150, "7/16")]
    [InlineData(159, "0/16")]
    public void A_win_moves_the_story_on_by_room_and_by_the_dragon(int level, string keys)
    {
        var m = Plain();
        DealForWin(m, level, stockLeft: 0);
        var p = m.P;
        var dragon = p.anchor_dragon.GetRequired<Animation>();
        var skin = p.dragon_skin.GetRequired<Animation>();
        m.Baja(Last);
        Assert.True(m.G.Until(() => p.tex_mesh.Text.StartsWith(p.Texto(13), StringComparison.Ordinal), 5), "no result");
        int N = level + 1;

        // Timed from the result text: late enough for an ordinary win's panel to be out, early
        // enough to catch a dragon or room scene still holding it back.
        m.Seconds(1.3);
        if (N is >= 145 and <= 159)
        {
            Assert.True(dragon.IsPlaying("dragon_cae"));
            Assert.True(skin.IsPlaying("fly death"));
            Assert.False(p.mensaje_sacado, "the panel waits for the dragon's fall");
        }
        else if (N % 16 == 0)
        {
            // The room's staging runs first: the key counter empties, and the panel comes at its end.
            Assert.Equal("", p.tex_llaves.Text);
            Assert.False(p.mensaje_sacado);
            if (N == 144) Assert.True(dragon.IsPlaying("dragon_circulos") && skin.IsPlaying("fly breath fire"));
            if (N == 160) Assert.True(dragon.IsPlaying("dragon_cae"));
        }
        else
        {
            Assert.True(p.mensaje_sacado);
            Assert.False(dragon.IsPlaying("dragon_cae"));
        }
        m.FinishEnd();

        Assert.Equal(N, p.nivel_actual);
        Assert.Equal(keys, p.tex_llaves.Text);
        // Clip 5 follows a finished room, clip 0 the ending at 160, and clip 3 any other win.
        Assert.Same(p.musicas[N % 16 == 0 ? (N == 160 ? 0 : 5) : 3], p.musica_fuente.Clip);
        if (N == 160)
        {
            Assert.False(p.mensaje_sacado);
            Assert.True(principal.juego_iniciado);
            Assert.True(m.Logged("fin"));
            Assert.True(p.GameObject.Parent!.GetRequired<Animation>().IsPlaying("fin"));
            // Nothing is dealt after the ending until the player chooses a level.
            m.G.Command("dale");
            m.Seconds(1);
            Assert.False(p.IsSequenceRunning("carga"));
        }
        else
        {
            Assert.True(p.mensaje_sacado);
            Assert.False(m.Logged("fin"));
        }
        if (N == 144) Assert.True(dragon.IsPlaying("dragon_circulos2"));
        if (N is >= 145 and <= 159) Assert.False(dragon.IsPlaying("dragon_cae"));
    }

    [Fact]
    public void A_win_with_broken_result_words_still_deals_keeps_the_key_and_opens_the_next_level()
    {
        var store = new MemoryIntStore();
        // Each entry is a format that string.Format would reject: {5} and {2} name arguments that
        // are not passed, and {0 is never closed.
        var m = new Mesa(store: store, content: dir =>
        {
            Game.TextPlaceholderTests.SetEntry(dir, "texts.en.txt", principal.TextoNivel, "Level {5}");
            Game.TextPlaceholderTests.SetEntry(dir, "texts.en.txt", principal.TextoMejor, "Best for this level: {0");
            Game.TextPlaceholderTests.SetEntry(dir, "texts.en.txt", principal.TextoBonos, "Joker kept: +{2}");
        });
        var p = m.P;
        Assert.Equal("Level 1", p.tex_nivel.Text);
        // One log line for each broken entry; the texts checked here come out in working words
        // instead.
        Assert.Equal(3, m.Host.LogLines.Count(l => l.Text.Contains("texts.en.txt line", StringComparison.Ordinal)));

        DealForWin(m, 3, stockLeft: 1);
        Assert.Equal("Level 4", p.tex_nivel.Text);
        m.Baja(Last);
        m.FinishEnd();

        // Index 3 has no joker bonus, hence +0, and the one stock card pays 50.
        Assert.Equal(p.Texto(13) + p.puntos + "\nJoker kept: +0    Cards left: +50\nBest for this level: " + p.puntos, p.tex_mesh.Text);
        Assert.Equal(p.puntos, store.GetInt(principal.Claves.Puntos(3)));
        Assert.Equal(4, p.nivel);
        Assert.Equal(4, p.nivel_actual);
        Assert.True(p.mensaje_sacado);
    }

    [Theory]
    [InlineData(60, null)]    // 60 draws taken back cost 6,000 points the player never had
    [InlineData(0, -1000)]    // a score below 0 set by any other way still keeps the key
    public void The_score_never_drops_below_0_and_a_win_always_keeps_the_levels_key(int drawsTakenBack, int? scoreBeforeTheLastPlay)
    {
        var store = new MemoryIntStore();
        // A win overwrites the stored score, even with a lower one, so a total of 0 or less would
        // wipe this key.
        store.SetInt(principal.Claves.Puntos(0), 1);   // level 1's key, won before
        var m = Plain(store);
        var p = m.P;
        DealForWin(m, 0, stockLeft: 0);
        // Each round takes back the last draw and draws the same card again, so Fits ends up as
        // the base card once more.
        for (int i = 0; i < drawsTakenBack; i++)
        {
            m.Undo();
            m.Settle();
            Assert.InRange(p.puntos, 0, int.MaxValue);
            m.Hit();
            m.Settle();
            Assert.InRange(p.puntos, 0, int.MaxValue);
        }
        Assert.Equal(Fits, m.BaseCard);
        // Null leaves the score as play made it; -1000 would still be -900 after the last play's
        // 100.
        if (scoreBeforeTheLastPlay is int forced) p.puntos = forced;
        m.Baja(Last);
        m.FinishEnd();

        Assert.Equal(1, p.nivel);
        Assert.InRange(store.GetInt(principal.Claves.Puntos(0)), 1, int.MaxValue);
        // A level counts as won when its stored score is above 0, and no other level may have
        // gained a key.
        Assert.Equal(1, Enumerable.Range(0, CastleKeys.RuleBook.Campaign.LevelCount).Count(i => store.GetInt(principal.Claves.Puntos(i)) > 0));
    }
}
