/*
 * Checks the texts a player reads: how messages are wrapped, which language table is used, which
 * entry each option label shows and what the live counters say. The wrapping tests call the static
 * principal.ResolveTextSize directly and need no game. The others build a GameHarness from a
 * stored run, read the controller through g.P, and compare its text objects with textos_espa or
 * textos_ingles by index. Those indices tie labels to table entries, so reordering a table or the
 * label array breaks these tests.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class TextTests
{
    /// <summary>
    /// The first line counts its leading space and later lines do not. With a limit of 10, " ab cd
    /// ef" is 9 long and adding " gh" would make 12, so gh starts a new line. "abcdefghij" makes 11
    /// with its space, so the break comes before it and leaves an empty first line.
    /// </summary>
    [Theory]
    [InlineData(10, "ab cd ef gh ij", " ab cd ef\n gh ij\n")]
    [InlineData(10, "abcdefghijkl x", "\n abcdefghijkl\n x\n")]          // a word longer than a line stands alone
    [InlineData(30, "", " \n")]
    [InlineData(30, "a\n\nb", " a\n \n b\n")]                            // an empty paragraph stays a line
    [InlineData(30, "a  b", " a  b\n")]                                  // runs of spaces survive
    [InlineData(30, "one two three four five six seven eight nine ten", " one two three four five six\n seven eight nine ten\n")]
    [InlineData(10, "abcdefghi", " abcdefghi\n")]                        // exactly the limit, with its leading space
    [InlineData(10, "abcdefghij", "\n abcdefghij\n")]                    // one over
    [InlineData(10, "aaaaaaa bbbb ccccc", " aaaaaaa\n bbbb ccccc\n")]    // a continuation's leading space is not counted
    [InlineData(10, "ab\n", " ab\n \n")]
    [InlineData(30, "a ", " a \n")]
    [InlineData(10, "  ", "   \n")]
    [InlineData(5, "\U0001F600\U0001F600 x", " \U0001F600\U0001F600\n x\n")]     // counted in 16-bit units
    [InlineData(4, "\U0001F600\U0001F600", "\n \U0001F600\U0001F600\n")]
    public void Messages_wrap_into_lines_of_the_given_length(int lineLength, string input, string expected)
    {
        Assert.Equal(expected, principal.ResolveTextSize(input, lineLength));
    }

    [Fact]
    public void A_long_mission_message_never_has_a_line_over_30_after_its_leading_space()
    {
        const string message = "Despeja la mesa antes de que el reloj llegue a cero y consigue una racha de cinco cartas seguidas con la carta dorada entre ellas, sin usar el comodin.";
        // The wrapped text ends with a line break, so Split yields an empty last piece, which the
        // range drops.
        var lines = principal.ResolveTextSize(message, 30).Split('\n')[..^1];
        Assert.All(lines, l => Assert.StartsWith(" ", l));
        // The upper bound is 31 because a continuation line may hold 30 characters besides its
        // leading space.
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 31));
        // Cutting the leading space and joining with single spaces must give the message back,
        // which proves that wrapping loses, doubles and splits no word.
        Assert.Equal(message, string.Join(" ", lines.Select(l => l[1..])));
    }

    /// <summary>
    /// A regional tag such as es-MX counts as Spanish, while ca and eu get English, as does an
    /// empty language.
    /// </summary>
    [Theory]
    [InlineData("es", true)]
    [InlineData("es-MX", true)]
    [InlineData("en", false)]
    [InlineData("ca", false)]
    [InlineData("fr", false)]
    [InlineData("eu", false)]
    [InlineData("", false)]
    public void Only_a_spanish_system_gets_spanish_texts(string language, bool spanish)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(), language: language);
        var p = g.P;
        // Were the two tables equal at entry 0, the label check below would pass with the wrong
        // language.
        Assert.NotEqual(p.textos_espa[0], p.textos_ingles[0]);
        var table = spanish ? p.textos_espa : p.textos_ingles;
        Assert.Equal(spanish, p.lengua);
        Assert.Equal(table[0], p.UI_textos[0].Text);
        // Label 16 reads entry 20 because the music and sound labels have two entries each, which
        // shifts the later ones by four.
        Assert.Equal(table[20], p.UI_textos[16].Text);
        Assert.Same(p.mate_lengua[spanish ? 0 : 1], p.logo.GetRequired<MeshRenderer>().SharedMaterial);
        Assert.Same(spanish ? p.tintro_espa : p.tintro, p.Captions);

        g.Deal(3);
        Assert.Equal(principal.ResolveTextSize(spanish ? "Hola" : "Hello", 30), p.tex_mesh.Text);
    }

    /// <summary>
    /// The music label reads entry 15 plus its setting and the sound label entry 17 plus its
    /// setting, so 1 and 1 give 16 and 18.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 16, 18)]
    [InlineData(0, 1, 15, 18)]
    [InlineData(1, 0, 16, 17)]
    [InlineData(0, 0, 15, 17)]
    public void The_option_labels_follow_the_music_and_sound_settings(int musica, int sonido, int musicEntry, int soundEntry)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 40, musica: musica, sonido: sonido));
        var p = g.P;
        var t = p.textos_ingles;
        Assert.Equal(t[musicEntry], p.UI_textos[13].Text);
        Assert.Equal(t[soundEntry], p.UI_textos[14].Text);
        for (int k = 0; k <= 12; k++)
            if (k != 11) Assert.Equal(t[k], p.UI_textos[k].Text);
        // Labels from 15 on read four entries further: 15 shows entry 19 and 24 shows entry 28.
        for (int k = 15; k <= 24; k++) Assert.Equal(t[k + 4], p.UI_textos[k].Text);
        Assert.Equal(t[11] + " 3", p.UI_textos[11].Text); // the room title keeps its number
    }

    [Fact]
    public void Turning_the_music_on_relabels_its_button_and_keeps_the_room_number()
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 40, musica: 0));
        var p = g.P;
        // Music was stored as 0, so this command turns it on: the label goes from entry 15 to 16,
        // while the sound label must stay at 18.
        g.Command("gomusica");
        Assert.Equal(p.textos_ingles[16], p.UI_textos[13].Text);
        Assert.Equal(p.textos_ingles[18], p.UI_textos[14].Text);
        Assert.Equal(p.textos_ingles[11] + " 3", p.UI_textos[11].Text);
        Assert.Equal(1, g.Store.GetInt("musica"));
        Assert.Equal((1f, 1f), (p.musica_fuente.Volume, p.audio_fire.Volume));

        g.Command("gosonido");
        Assert.Equal(p.textos_ingles[17], p.UI_textos[14].Text);
        Assert.Equal(0, g.Store.GetInt("sonido"));
        g.Command("sound", 2);
        Assert.Equal(0f, g.Host.Audio.Played[^1].Volume); // effects play silent with sound off
    }

    /// <summary>
    /// The round is shown counted from 1, so nrondas 2 reads "3". Cards left is carta_actual less
    /// one: 53 gives 52 and 1 gives 0, but 0 gives an empty text instead of -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, "0", "0", "1", "0")]     // an empty stock says so

    [InlineData(3, 450, 0, 2, "3", "450", "1", "1")]
    [InlineData(0, -50, 2, 53, "0", "-50", "3", "52")]
    [InlineData(0, 1234567, 1, 0, "0", "1234567", "2", "")]   // no stock at all: no count
    public void The_live_counters_show_streak_score_round_and_cards_left(int streak, int score, int nrondas, int cartaActual,
        string tStreak, string tScore, string tRound, string tLeft)
    {
        var g = Runs.AtTitle();
        var p = g.P;
        (p.seguidillas, p.puntos, p.nrondas, p.carta_actual) = (streak, score, nrondas, cartaActual);
        p.actualiza_textos();
        Assert.Equal((tStreak, tScore, tRound, tLeft), (p.tex_seguidillas.Text, p.tex_puntos.Text, p.tex_rondas.Text, p.cards_left.Text));
    }
}
