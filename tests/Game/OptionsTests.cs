using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>The options panel's language, full-screen and volume rows, and how they are stored.</summary>
public class OptionsTests
{
    private static string Level(GameHarness g, string row) => g.Scene.FindRequired(row + " level").GetRequired<TextObject>().Text;

    private static string Caption(GameHarness g, string button) =>
        g.Scene.FindRequired(button + " text").GetRequired<TextObject>().Text;

    // Presses on the music row from a stored state: the switch and level after them, and what the music plays at.
    [Theory]
    [InlineData(1, null, "", 1, 100, "100%")]                              // an older file: full level
    [InlineData(1, null, "musica_menos musica_menos", 1, 80, "80%")]
    [InlineData(1, 20, "musica_menos musica_menos", 0, 0, "0%")]           // down to nothing turns it off
    [InlineData(0, 0, "musica_mas", 1, 10, "10%")]                         // up from nothing turns it on
    [InlineData(0, 70, "musica_mas", 1, 70, "70%")]                        // up from off: back at its level
    [InlineData(1, 100, "musica_mas", 1, 100, "100%")]                     // no further than full
    [InlineData(1, 60, "gomusica", 0, 60, "0%")]                           // the switch keeps the level
    [InlineData(0, 60, "gomusica", 1, 60, "60%")]
    [InlineData(0, 0, "gomusica", 1, 100, "100%")]                         // on from nothing: full level
    [InlineData(0, 50, "musica_menos", 0, 50, "0%")]                       // down while off: nothing changes
    [InlineData(1, 250, "", 1, 100, "100%")]                               // a level out of range reads as the nearest
    public void The_music_row_sets_a_level_beside_its_switch_and_stores_both(int on, int? stored, string presses, int onAfter, int levelAfter, string shown)
    {
        var store = Runs.Returning(musica: on);
        if (stored is int s) store.SetInt(principal.Claves.VolumenMusica, s);
        var g = new GameHarness(Runs.Levels(), store);
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.Command(press);
        g.Step();

        Assert.Equal((onAfter, levelAfter), (g.P.musica, g.P.volumen_musica));
        if (presses.Length > 0) Assert.Equal((onAfter, levelAfter), (store.GetInt("musica"), store.GetInt("volumen_musica")));
        float plays = onAfter == 1 ? levelAfter / 100f : 0f;
        Assert.Equal((plays, plays), (g.P.musica_fuente.Volume, g.P.audio_fire.Volume));
        Assert.Equal(shown, Level(g, "music"));
        Assert.Equal(g.P.Texto(onAfter == 1 ? 16 : 15), g.P.UI_textos[13].Text);
    }

    [Fact]
    public void The_sound_row_plays_effects_at_its_level_and_a_later_start_keeps_it()
    {
        var store = Runs.Returning();
        var g = new GameHarness(Runs.Levels(), store);
        for (int i = 0; i < 3; i++) g.Command("sonido_menos");
        g.Command("sound", 2);
        Assert.Equal(0.7f, g.Host.Audio.Played[^1].Volume, 3);
        g.Step();
        Assert.Equal("70%", Level(g, "sound"));
        Assert.Equal((1, 70), (store.GetInt("sonido"), store.GetInt("volumen_sonido")));

        var again = new GameHarness(Runs.Levels(), store);
        again.Command("sound", 2);
        Assert.Equal(0.7f, again.Host.Audio.Played[^1].Volume, 3);
        again.Command("gosonido");
        again.Command("sound", 2);
        Assert.Equal(0f, again.Host.Audio.Played[^1].Volume);
        Assert.Equal((0, 70), (store.GetInt("sonido"), store.GetInt("volumen_sonido")));
    }

    [Theory]
    [InlineData("en", 0, false)]
    [InlineData("es", 0, true)]
    [InlineData("en", 1, true)]    // chosen in the options: it wins over the system's
    [InlineData("es", 2, false)]
    public void The_language_row_switches_every_word_at_once_and_the_choice_outlives_the_start(string system, int stored, bool spanish)
    {
        var store = Runs.Returning(lastPlayed: 20);
        if (stored != 0) store.SetInt(principal.Claves.Idioma, stored);
        var g = new GameHarness(Runs.Levels(), store, language: system);
        var p = g.P;
        g.Step();
        Assert.Equal(spanish, p.lengua);
        Assert.Equal(spanish ? "Idioma: español" : "Language: English", Caption(g, "language"));

        g.Deal(20);
        g.Command("idioma");
        g.Step();
        var table = spanish ? p.textos_ingles : p.textos_espa;
        Assert.Equal(!spanish, p.lengua);
        Assert.Equal(table[0], p.UI_textos[0].Text);
        Assert.Equal(table[11] + " 2", p.UI_textos[11].Text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, table[principal.TextoNivel], 21), p.tex_nivel.Text);
        Assert.Equal(table[principal.TextoMisiones], p.tex_mision.Text);
        // The level's own message, up now, is read again in the new language.
        Assert.Equal(principal.ResolveTextSize(spanish ? "Hello" : "Hola", 30), p.tex_mesh.Text);
        Assert.Equal(!spanish ? "Idioma: español" : "Language: English", Caption(g, "language"));
        Assert.Equal(spanish ? 2 : 1, store.GetInt("idioma"));

        var again = new GameHarness(Runs.Levels(), store, language: system);
        Assert.Equal(!spanish, again.P.lengua);
        // A language asked for on the command line wins for its run.
        var asked = new GameHarness(Runs.Levels(), store, language: system, commandLineLanguage: spanish ? "es" : "en");
        Assert.Equal(spanish, asked.P.lengua);
    }

    [Fact]
    public void The_full_screen_row_asks_the_window_stores_the_wish_and_shows_what_the_window_is()
    {
        var store = Runs.Returning();
        var g = new GameHarness(Runs.Levels(), store);
        g.Step();
        Assert.False(g.Engine.Window.FullScreen);
        Assert.Equal("Full screen: off", Caption(g, "full screen"));

        g.Command("pantalla_completa");
        g.Step(2);
        Assert.True(g.Engine.Window.FullScreen);
        Assert.Equal("Full screen: on", Caption(g, "full screen"));
        Assert.Equal(1, store.GetInt("pantalla_completa"));

        // The window's own key (F11) changes it without the game: the row says so.
        g.Engine.Window.Report(false);
        g.Step();
        Assert.Equal("Full screen: off", Caption(g, "full screen"));
        g.Command("pantalla_completa");
        g.Step();
        Assert.True(g.Engine.Window.FullScreen);

        // A start with the wish stored opens in full screen; one without it leaves the window as it is.
        var again = new GameHarness(Runs.Levels(), store);
        again.Step();
        Assert.True(again.Engine.Window.FullScreen);
        g.Command("pantalla_completa");
        Assert.Equal(0, store.GetInt("pantalla_completa"));
        var plain = new GameHarness(Runs.Levels(), store);
        plain.Step();
        Assert.False(plain.Engine.Window.FullScreen);
    }
}
