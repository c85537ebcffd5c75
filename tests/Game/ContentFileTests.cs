/*
 * Checks what GameContent.Load returns and reports when files in a content folder are damaged.
 * Each damage test builds its own folder with Fixtures.ContentWith, spoils one file, loads the
 * folder with a list collecting the warnings, and removes the folder in a finally block. An
 * unusable level file must cost only the levels, and an unusable text entry only itself, each with
 * a single warning. The last test loads the shipped folder instead and compares its tables with
 * the words held in principal.TextosConValores.
 */
using CastleKeys.Scenes;
using CastleKeys.Tests.Platform;

namespace CastleKeys.Tests.Game;

public class ContentFileTests
{
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("link to a device")]
    [InlineData("sparse file of 3 GB")]
    [InlineData("a level text of 5 MB")]
    public void A_level_file_that_is_no_small_regular_file_reads_as_empty_with_one_line(string kind)
    {
        var dir = Fixtures.ContentWith(new[] { GameHarness.PlainLevel });
        try
        {
            string levels = Path.Combine(dir, "levels.txt");
            // The plain file has to go first, because the special file is made at the same path.
            File.Delete(levels);
            // 5 << 20 is 5,242,880 characters; dividing by the length of one level line gives how
            // many copies to join.
            if (kind == "a level text of 5 MB") File.WriteAllText(levels, string.Join("\n", Enumerable.Repeat(GameHarness.PlainLevel, (5 << 20) / GameHarness.PlainLevel.Length)));
            else SpecialFiles.Make(kind, levels);
            var warnings = new List<string>();

            // Opening a fifo for reading normally waits for a writer, so a loader that tried it
            // would hang the test run; this kind therefore goes through the helper.
            var content = kind == "fifo"
                ? SpecialFiles.WithoutBlockingOn(levels, () => GameContent.Load(dir, warnings.Add))
                : GameContent.Load(dir, warnings.Add);

            Assert.Equal("", content.Levels);
            // Assert.Single fails on zero or several warnings and hands back the only one, so
            // count and wording are checked together.
            Assert.Contains("levels.txt", Assert.Single(warnings));
            Assert.Equal(GameContent.TextEntries, content.TextsEnglish.Length);
            Assert.NotEqual("", content.TextsEnglish[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The entries filled in with numbers are checked as the tables are read.</summary>
public class TextPlaceholderTests
{
    /// <summary>Writes <paramref name="text"/> as entry <paramref name="entry"/> (0-based) of a text table in <paramref name="dir"/>.</summary>
    internal static void SetEntry(string dir, string file, int entry, string text)
    {
        // Splitting and joining on the same character leaves every other entry at its index. The
        // text must hold no real line break, or the entries after it would shift by one.
        string path = Path.Combine(dir, file);
        var lines = File.ReadAllText(path).Split('\n');
        lines[entry] = text;
        File.WriteAllText(path, string.Join('\n', lines));
    }

    /// <summary>
    /// The last column says whether the entry survives. A placeholder's number must be below the
    /// count of values its entry takes: for TextoBonos {1} is kept and {2} is refused, so that
    /// entry takes two.
    /// </summary>
    [Theory]
    [InlineData("texts.en.txt", principal.TextoNivel, "Level {5}", false)]
    [InlineData("texts.en.txt", principal.TextoMejor, "Best for this level: {0", false)]
    [InlineData("texts.en.txt", principal.TextoBonos, "Joker kept: +{2}", false)]
    [InlineData("texts.en.txt", principal.TextoDerrota + 1, "{0} of {1} and {2}", false)]
    [InlineData("texts.en.txt", principal.TextoSala, "Room 0} done", false)]
    [InlineData("texts.en.txt", principal.TextoMisiones + 5, "Score {0:Q}", false)]     // no such number format
    [InlineData("texts.es.txt", principal.TextoRonda, "Ronda {0} de {x}", false)]
    [InlineData("texts.es.txt", principal.TextoMisiones + 1, "Racha {-1}", false)]
    [InlineData("texts.en.txt", principal.TextoNivelCerrado, "Level {0} is locked: win {2}", false)]
    [InlineData("texts.es.txt", principal.TextoNoNivel, "Del 1 al {0", false)]
    [InlineData("texts.en.txt", principal.TextoNivel, "Level {0:D3}", true)]            // a number format of its own
    [InlineData("texts.en.txt", principal.TextoMejor, "Best {{so far}}: {0}", true)]   // braces written twice are braces
    [InlineData("texts.en.txt", principal.TextoBonos, "Cards left: +{1}", true)]        // a value left out is no fault
    [InlineData("texts.en.txt", 13, "Score {7}: ", true)]                                // an entry without values is shown as written
    public void An_entry_that_would_not_take_its_numbers_is_replaced_by_the_games_own_words_with_one_line(string file, int entry, string text, bool keeps)
    {
        var dir = Fixtures.ContentWith(new[] { GameHarness.PlainLevel });
        try
        {
            SetEntry(dir, file, entry, text);
            var warnings = new List<string>();

            var content = GameContent.Load(dir, warnings.Add);

            bool spanish = file == "texts.es.txt";
            var table = spanish ? content.TextsSpanish : content.TextsEnglish;
            if (keeps)
            {
                Assert.Equal(text, table[entry]);
                Assert.Empty(warnings);
                return;
            }
            // The replacement is looked up by entry number in the language of the spoiled file, so
            // a refused row must name an entry listed in TextosConValores.
            var own = principal.TextosConValores[entry];
            Assert.Equal(spanish ? own.Es : own.En, table[entry]);
            var line = Assert.Single(warnings);
            Assert.Contains(file, line);
            Assert.Contains($"line {entry + 1}", line);
            // The other table is untouched.
            var other = spanish ? content.TextsEnglish : content.TextsSpanish;
            // The expected text is cut into lines before the two characters \n become a real
            // break; in the other order, a decoded break would move the later entries.
            Assert.Equal(File.ReadAllText(Path.Combine(dir, spanish ? "texts.en.txt" : "texts.es.txt")).Split('\n')[entry].Replace("\\n", "\n"), other[entry]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_tables_and_the_games_own_words_take_their_numbers()
    {
        var warnings = new List<string>();
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), warnings.Add);

        // This has to hold before the comparisons below: a refused entry would already carry the
        // game's own words, and comparing those with themselves would prove nothing.
        Assert.Empty(warnings);
        foreach (var (entry, (values, es, en)) in principal.TextosConValores)
        {
            Assert.True(principal.TomaValores(es, values), es);
            Assert.True(principal.TomaValores(en, values), en);
            Assert.True(principal.TomaValores(content.TextsSpanish[entry], values), content.TextsSpanish[entry]);
            Assert.True(principal.TomaValores(content.TextsEnglish[entry], values), content.TextsEnglish[entry]);
            // Every placeholder the shipped words use, the game's own use too (a value is never lost to a bad file).
            for (int v = 0; v < values; v++)
            {
                // For v = 1 the mark is "{1}". Shipped and built-in words must agree on having it
                // or lacking it, in each language.
                string mark = "{" + v + "}";
                Assert.Equal(content.TextsEnglish[entry].Contains(mark), en.Contains(mark));
                Assert.Equal(content.TextsSpanish[entry].Contains(mark), es.Contains(mark));
            }
        }
    }
}
