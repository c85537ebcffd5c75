/*
 * Checks what start-up makes of the stored settings and the level option: the keys it writes, the
 * level and room it shows, the locks, the sound and the title scene. Each test fills a store first
 * and then builds a GameHarness on it, since start-up reads the store while the harness is built
 * and many checks follow with no step between. Tests of something that takes time, such as a deal,
 * the intro's end or a notice, step the harness on before they look. Stored levels and rooms count
 * from 0, while the level option and the texts on screen count from 1.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class StartupTests
{
    /// <summary>
    /// Notes the key of each SetInt in call order, repeats included, and then stores the value as
    /// its base does. A test that seeds the store through SetInt has to clear Writes before the
    /// game starts, or its own keys are counted too.
    /// </summary>
    private sealed class RecordingStore : MemoryIntStore
    {
        public readonly List<string> Writes = new();

        public override void SetInt(string key, int value)
        {
            Writes.Add(key);
            base.SetInt(key, value);
        }
    }

    private static Animation Anim(SceneObject o) => o.GetRequired<Animation>();

    [Fact]
    public void A_first_run_writes_the_first_run_keys_in_order_and_plays_the_intro()
    {
        var store = new RecordingStore();
        var g = new GameHarness(store: store);

        // Seven settings and then nivel0 to nivel158, 166 keys in all. Comparing the whole list
        // also fails on a key written twice, out of order or in excess.
        var expected = new[] { "desbloquea", "recien", "rate", "musica", "sonido", "nivel", "last_played" }
            .Concat(Enumerable.Range(0, 159).Select(i => "nivel" + i));
        Assert.Equal(expected, store.Writes);
        Assert.Equal(1, store.GetInt("recien"));
        Assert.Equal((1, 1), (store.GetInt("musica"), store.GetInt("sonido")));
        Assert.All(Enumerable.Range(0, 159), i => Assert.Equal(0, store.GetInt("nivel" + i)));
        Assert.False(store.HasKey("nivel159"));
        Assert.True(g.P.primera_vez);
        Assert.True(g.P.IsSequenceRunning("intro"));
        Assert.True(g.P.UI_skipintro.ActiveSelf);
        Assert.False(principal.juego_iniciado);

        // The absent nivel159 is checked again after the skip, since reaching play must not write
        // it either.
        g.Command("skip_intro");
        g.Step(2);
        Assert.True(principal.juego_iniciado);
        Assert.False(store.HasKey("nivel159"));
    }

    [Fact]
    public void Settings_written_on_the_first_run_are_read_back_from_the_file_on_the_next()
    {
        // A new folder name for each run, so that no settings left by an earlier run are read.
        var dir = Path.Combine(Path.GetTempPath(), "ck-tests", "run-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "settings.txt");
        var first = new GameHarness(store: FileIntStore.Open(path, (_, _) => { }));
        first.PlayLevel(4);
        first.Step();

        var store = new RecordingStore();
        // The file is opened anew and its values copied, so the second game gets what reached the
        // disk and not what the first store held in memory.
        foreach (var (k, v) in FileIntStore.Open(path, (_, _) => { }).All) store.SetInt(k, v);
        // The copy itself went through SetInt and noted recien; without this the check below would
        // fail on the test's own write.
        store.Writes.Clear();
        var second = new GameHarness(store: store);

        Assert.False(second.P.primera_vez);
        Assert.DoesNotContain("recien", store.Writes);
        Assert.Equal(4, second.P.nivel_actual);
        // With no intro to wait for, juego_iniciado is already true at start-up, where a first run
        // has it false until the intro is over.
        Assert.True(principal.juego_iniciado);
        Assert.True(second.P.UI_Play.ActiveSelf);
    }

    /// <summary>
    /// A room holds 16 levels: 37 / 16 gives room 2, 16 opens room 1 and 159 falls in room 9. From
    /// 160 on there is no such level, so the level goes back to 0 while the room stays at the last
    /// one, 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(37, 37, 2)]
    [InlineData(16, 16, 1)]
    [InlineData(159, 159, 9)]
    [InlineData(160, 0, 9)]
    [InlineData(5000, 0, 9)]
    public void The_last_level_dealt_chooses_the_level_and_the_room_shown(int lastPlayed, int level, int room)
    {
        var g = new GameHarness(store: Runs.Returning(lastPlayed: lastPlayed, nivel: 160));
        Assert.Equal((level, room), (g.P.nivel_actual, g.P.room));
        // Level n is second n of the clip, and speed 0 holds it there: level 37 gives time 37.
        var juego = Anim(g.P.GameObject.Parent!)["juego"];
        Assert.Equal((level, 0f), (juego.Time, juego.Speed)); // the story is posed at the current level
        Assert.True(juego.Enabled);
        // The label counts rooms from 1, so room 9 ends in " 10". The space keeps a label such as
        // "11" from passing for room 0.
        Assert.EndsWith(" " + (room + 1), g.P.UI_textos[11].Text);
    }

    [Fact]
    public void Music_off_starts_both_sources_muted_and_still_starts_the_title_music()
    {
        var g = new GameHarness(store: Runs.Returning(musica: 0));
        Assert.Equal(0f, g.P.musica_fuente.Volume);
        Assert.Equal(0f, g.P.audio_fire.Volume);
        var title = g.P.musicas[2].Name;
        // Muted means started at volume 0, not left out: the clip must be in the host's list of
        // played sounds, and just once.
        var played = Assert.Single(g.Host.Audio.Played, s => s.Clip == title);
        Assert.Equal(0f, played.Volume);
        Assert.Equal(2, g.P.ultima_musica);
    }

    /// <summary>
    /// Unlike musica and sonido, this value is not brought into range: a stored 2 leaves the levels
    /// locked and is not read as 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_unlocks_every_level(int stored, bool unlocked)
    {
        var g = new GameHarness(store: Runs.Returning(desbloquea: stored));
        Assert.Equal(unlocked, g.P.desbloquea);
        // The last button of the first room is locked for a player who has won nothing, unless all are open.
        Assert.Equal(unlocked ? "carga2" : "nada", g.P.niveles[15].GetRequired<CastleKeys.Frontend.boton_fuck>().funcion);
    }

    /// <summary>
    /// Room 9 begins at level 144 (9 * 16), so these are its first level and one further in.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(144)]
    public void The_title_of_the_last_room_shows_the_dragon_circling_and_the_princess_waiting(int lastPlayed)
    {
        var g = new GameHarness(store: Runs.Returning(lastPlayed: lastPlayed, nivel: 160));
        g.Step(30);
        Assert.True(Anim(g.P.anchor_dragon).IsPlaying("dragon_circulos2"));
        Assert.False(Anim(g.P.anchor_dragon).IsPlaying("dragon_circulos"));
        Assert.False(g.P.fire_dragon.Emitting);
        Assert.True(Anim(g.P.dragon_skin).IsPlaying("fly"));
        Assert.True(Anim(g.P.princesa).IsPlaying("idle"));
    }

    [Fact]
    public void Start_up_hides_the_table_and_shows_the_edition_objects()
    {
        var g = new GameHarness(store: Runs.Returning());
        var p = g.P;
        // The five flags are joined, so one object left showing is enough to fail.
        Assert.False(p.cartas.ActiveSelf || p.base_undo.ActiveSelf || p.base_leftup.ActiveSelf || p.base_time.ActiveSelf || p.base_rondas.ActiveSelf);
        Assert.Equal(new[] { false, true, false, true }, p.versiones.Select(v => v.ActiveSelf));
        Assert.True(p.free);
        Assert.Equal((60, true), (g.Host.TargetFrameRate, g.Host.KeepAwake));
        Assert.Equal(p._r[0].Position, p.pos_mazo);
        // Compared exactly, with no tolerance: pos_mazo4 has to come from pos_mazo3 by this same
        // addition.
        Assert.Equal(p.pos_mazo3 + new System.Numerics.Vector3(-1.2f, 0, 0), p.pos_mazo4);
        Assert.Equal(0, p.nrondas);
    }

    /// <summary>
    /// The option counts from 1 and dealt from 0, so "3" deals level 2. With nivel 5 the highest
    /// open option is "6", index 5; "50" passes only because desbloquea is 1. Spaces around the
    /// number are ignored.
    /// </summary>
    [Theory]
    [InlineData("3", false, 5, 0, 2)]
    [InlineData("6", false, 5, 0, 5)]       // the next level to win is open
    [InlineData("50", false, 5, 1, 49)]     // everything unlocked
    [InlineData("1", true, 0, 0, 0)]        // a first run skips the intro first
    [InlineData(" 2 ", false, 1, 0, 1)]
    public void The_level_option_chooses_an_open_level_as_its_button_would(string option, bool firstRun, int nivel, int desbloquea, int dealt)
    {
        // No row deals level 7, so finding dealt in last_played proves that the deal wrote it. A
        // first run starts from an empty store and leaves nivel and desbloquea unused.
        var store = firstRun ? new MemoryIntStore() : Runs.Returning(lastPlayed: 7, nivel: nivel, desbloquea: desbloquea);
        var g = new GameHarness(Runs.Levels(), store, startLevel: option);
        Assert.True(g.Until(() => g.P.mensaje_sacado), "the chosen level was never dealt");
        Assert.Equal(dealt, g.P.nivel_actual);
        Assert.Equal(dealt, store.GetInt("last_played"));
        Assert.False(g.P.IsSequenceRunning("intro"));
        Assert.DoesNotContain(g.Warnings(), w => w.Contains("--level"));
    }

    /// <summary>
    /// An option is locked when its index is above nivel: "7" is index 6 against 5, and "160" is
    /// 159 against 158. "161" is refused as no level even with everything won, so the range is
    /// judged apart from the progress.
    /// </summary>
    [Theory]
    [InlineData("7", 5, "locked", "Level 7 is still locked: win level 6 first.")]
    [InlineData("160", 158, "locked", "Level 160 is still locked: win level 159 first.")]
    [InlineData("0", 5, "not a level", "No such level: choose one from 1 to 160.")]
    [InlineData("161", 160, "not a level", "No such level: choose one from 1 to 160.")]
    [InlineData("-3", 5, "not a level", "No such level: choose one from 1 to 160.")]
    [InlineData("abc", 5, "not a level", "No such level: choose one from 1 to 160.")]
    [InlineData("", 5, "not a level", "No such level: choose one from 1 to 160.")]
    [InlineData("2.5", 5, "not a level", "No such level: choose one from 1 to 160.")]
    public void The_level_option_refuses_anything_but_an_open_level_with_one_line_and_a_notice(string option, int nivel, string why, string notice)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: 3, nivel: nivel), startLevel: option);
        var shown = g.P.tex_aviso.GameObject.Parent!;
        Assert.True(g.Until(() => shown.ActiveSelf, 3), "the refusal never showed on screen");
        Assert.Equal(notice, g.P.tex_aviso.Text);
        // Counted from when the notice appears: it must still show after 3 seconds and be gone
        // after 6.
        g.Seconds(3);
        Assert.True(shown.ActiveSelf, "a refusal at start-up left the screen as soon as any other notice");
        // The refused option changes nothing: the title keeps the last level played, 3, and no
        // level is dealt.
        Assert.Equal(3, g.P.nivel_actual);
        Assert.False(g.P.mensaje_sacado);
        Assert.True(g.P.base_play.ActiveSelf); // still on the title
        var line = Assert.Single(g.Warnings(), w => w.Contains("--level"));
        Assert.Contains(why, line);
        g.Seconds(3);
        Assert.False(shown.ActiveSelf, "the refusal never went away");
    }

    /// <summary>
    /// musica and sonido are held to 0 and 1, nivel to 0 and 160 (every level won), and idioma to
    /// the range from IdiomaSistema to IdiomaIngles. int.MinValue checks the far end of the
    /// negative side.
    /// </summary>
    [Theory]
    // key, stored, read as
    [InlineData("musica", 2, 1)]
    [InlineData("musica", -7, 0)]
    [InlineData("sonido", 9, 1)]
    [InlineData("sonido", int.MinValue, 0)]
    [InlineData("nivel", -3, 0)]
    [InlineData("nivel", 5000, 160)]
    [InlineData("idioma", 7, principal.IdiomaIngles)]
    [InlineData("idioma", -1, principal.IdiomaSistema)]
    public void A_stored_value_out_of_its_range_is_read_as_the_nearest_sound_one(string key, int stored, int read)
    {
        var store = new MemoryIntStore();
        // Marks a player who has run the game before; a first run would write its own settings
        // over the value under test.
        store.SetInt("recien", 1);
        store.SetInt("musica", 1);
        store.SetInt("sonido", 1);
        // Set last, because key may be musica or sonido and must replace the 1 stored just above.
        store.SetInt(key, stored);
        var g = new GameHarness(store: store, language: "es");
        var p = g.P;

        switch (key)
        {
            case "musica":
                Assert.Equal(read, p.musica);
                // The options say what the speakers do.
                Assert.Equal(p.Texto(read == 1 ? 16 : 15), p.UI_textos[13].Text);
                Assert.Equal(read == 1, p.VolumenMusica > 0);
                break;
            case "sonido":
                Assert.Equal(read, p.sonido);
                // Text 18 goes with sound on and 17 with sound off, as 16 and 15 do for the music.
                Assert.Equal(p.Texto(read == 1 ? 18 : 17), p.UI_textos[14].Text);
                Assert.Equal(read == 1, p.VolumenSonido > 0);
                break;
            case "nivel":
                Assert.Equal(read, p.nivel);
                break;
            // lengua is true for Spanish: -1 is read as the system's choice, "es" here, and gives
            // true, while 7 is read as English and gives false.
            case "idioma":
                // The system speaks Spanish: only a stored English choice overrides it.
                Assert.Equal(read != principal.IdiomaIngles, p.lengua);
                break;
        }
    }

    [Fact]
    public void A_negative_progress_leaves_the_first_level_open_on_the_level_grid()
    {
        var store = new MemoryIntStore();
        store.SetInt("recien", 1);
        store.SetInt("nivel", -4);
        var g = new GameHarness(store: store);

        // An open button carries carga2 with its level's index in valor, and a locked one carries
        // nada. With -4 read as 0, the first button must be open and the second still locked.
        var first = g.P.niveles[0].GetRequired<CastleKeys.Frontend.boton_fuck>();
        Assert.Equal(0, first.valor);
        Assert.Equal("carga2", first.funcion);
        Assert.False(g.P.niveles[0].Child(1)!.ActiveSelf, "level 1 shows a padlock");
        Assert.Equal("nada", g.P.niveles[1].GetRequired<CastleKeys.Frontend.boton_fuck>().funcion);
    }
}
