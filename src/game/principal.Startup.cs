using System.Collections;
using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys;

// Start-up: the scene's first state, the table's fixed places, the level text and the stored settings.
public partial class principal
{
    /// <summary>Every stored key the game reads or writes.</summary>
    public static class Claves
    {
        public const string Recien = "recien";
        public const string Desbloquea = "desbloquea";
        public const string Rate = "rate";
        public const string Musica = "musica";
        public const string Sonido = "sonido";
        public const string Nivel = "nivel";
        public const string LastPlayed = "last_played";

        /// <summary>The music's and the sound's level (0 to 100) beside their on/off switches.</summary>
        public const string VolumenMusica = "volumen_musica";
        public const string VolumenSonido = "volumen_sonido";

        /// <summary>The language chosen in the options: 0 (none: the system's), 1 Spanish, 2 English.</summary>
        public const string Idioma = "idioma";

        /// <summary>1 when the player chose full screen in the options.</summary>
        public const string PantallaCompleta = "pantalla_completa";

        /// <summary>1 once the full edition is bought: the next start runs without advertising.</summary>
        public const string FullEdition = "full_edition";

        /// <summary>The score of a level: "nivel" followed by the level index in decimal.</summary>
        public static string Puntos(int levelIndex) => "nivel" + levelIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The language asked for on the command line, or null.</summary>
    public string? idioma_pedido;

    public override void Start()
    {
        alto_banner = 5f;
        nrondas = 0;
        fx1.Stop();
        menu_sacado = mensaje_sacado = niveles_sacado = options_sacado = false;

        cartas.SetActive(false);
        base_undo.SetActive(false);
        base_leftup.SetActive(false);
        base_time.SetActive(false);
        base_rondas.SetActive(false);

        Engine.SetKeepAwake(true);
        Engine.SetTargetFrameRate(60);

        pos_mazo = _r[0].Position;
        pos_mazo2 = _r[1].Position;
        pos_mazo3 = _r[53].Position;
        pos_mazo4 = pos_mazo3 + new System.Numerics.Vector3(-1.2f, 0, 0);

        reset_cartas();

        arrayt = LevelText.SplitLines(asset);

        primera_vez = Store.GetInt(Claves.Recien) == 0;
        if (primera_vez)
        {
            Store.SetInt(Claves.Desbloquea, 0);
            Store.SetInt(Claves.Recien, 1);
            Store.SetInt(Claves.Rate, 0);
            Store.SetInt(Claves.Musica, 1);
            Store.SetInt(Claves.Sonido, 1);
            Store.SetInt(Claves.Nivel, 0);
            Store.SetInt(Claves.LastPlayed, 0);
            for (int i = 0; i <= 158; i++) Store.SetInt(Claves.Puntos(i), 0);
        }

        desbloquea = Store.GetInt(Claves.Desbloquea) == 1;
        WinnableOnly = Store.GetInt(ClaveGanables) == 1;
        brate = Store.GetInt(Claves.Rate);
        // A stored value outside its range (a hand-edited file) is read as the nearest one the game writes.
        musica = LeeEntre(Claves.Musica, 0, 1);
        sonido = LeeEntre(Claves.Sonido, 0, 1);
        volumen_musica = LeeVolumen(Claves.VolumenMusica);
        volumen_sonido = LeeVolumen(Claves.VolumenSonido);
        AplicaMusica();
        if (Store.GetInt(Claves.PantallaCompleta) == 1) Engine.Window.Ask(true);

        nivel = LeeEntre(Claves.Nivel, 0, Campaign.LevelCount);
        last_played = Store.GetInt(Claves.LastPlayed);
        if (last_played < Campaign.LevelCount)
        {
            // A negative index (a hand-edited file) is read as the first level rather than trusted.
            nivel_actual = Math.Max(0, last_played);
            room = Campaign.RoomOf(nivel_actual);
        }
        else
        {
            nivel_actual = 0;
            room = Campaign.RoomCount - 1;
        }

        resize();

        // The command line's language for this run, else the one chosen in the options, else the system's.
        int idioma = LeeEntre(Claves.Idioma, IdiomaSistema, IdiomaIngles);
        lengua = idioma_pedido is not null ? IsSpanish(idioma_pedido)
            : idioma == IdiomaEspanol || (idioma != IdiomaIngles && IsSpanish(Engine.Host.SystemLanguage));
        carga_lengua();
        carga_room();

        tex_intro.Text = "";
        UI_skipintro.SetActive(false);

        if (primera_vez)
        {
            StartSequence(nameof(intro), intro());
        }
        else
        {
            ultima_musica = 2;
            musica_fuente.Clip = musicas[2];
            musica_fuente.Play();
            UI_fade.SetActive(false);
            var rig = Rig;
            rig["juego"].Speed = 0;
            rig["juego"].Time = nivel_actual;
            rig.Play("juego");
            UI_Play.SetActive(true);
            UI_Left_Down.SetActive(true);
            juego_iniciado = true;
            if (nivel_actual >= Campaign.LastRoomStart) PoseDragonCircling();
        }

        // The edition pieces: a badge and a thank-you in the full edition, the buy and rate buttons in the free one.
        free = !FullEdition;
        versiones[0].SetActive(!free);
        versiones[1].SetActive(free);
        versiones[2].SetActive(!free);
        versiones[3].SetActive(free);

        PreparaGanables();
        if (reparto_pedido is not null) PideReparto(reparto_pedido);
        if (nivel_pedido is not null) StartSequence(nameof(elige_nivel_pedido), elige_nivel_pedido(nivel_pedido));
    }

    /// <summary>A stored value read as the nearest one from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private int LeeEntre(string key, int min, int max) => Math.Clamp(Store.GetInt(key), min, max);

    /// <summary>The language rule: Spanish texts exactly when the system language is Spanish.</summary>
    public static bool IsSpanish(string? language) =>
        language is not null && language.Length >= 2 && string.Equals(language[..2], "es", StringComparison.OrdinalIgnoreCase);

    /// <summary>The camera rig's clips: the rig is the parent of the controller's own object.</summary>
    private Animation Rig => GameObject.Parent!.GetRequired<Animation>();

    private Animation Anim(SceneObject o) => o.GetRequired<Animation>();

    /// <summary>The last room's title pose: the dragon circles, the princess waits.</summary>
    private void PoseDragonCircling()
    {
        var a = Anim(anchor_dragon);
        a["dragon_circulos2"].Time = a["dragon_circulos"].Time;
        a.Play("dragon_circulos2");
        fire_dragon.Stop();
        Anim(dragon_skin).CrossFade("fly");
        Anim(princesa).CrossFade("idle");
    }

    /// <summary>Entries of the text tables: a level asked for on the command line that is locked, or no level at all.</summary>
    public const int TextoNivelCerrado = 49;
    public const int TextoNoNivel = 50;

    /// <summary>A refused level request stays on screen longer than other notices: the game has only just opened.</summary>
    private const float NoticeSeconds = 5;

    /// <summary>
    /// Chooses the level asked for on the command line exactly as its level button would, once start-up is
    /// done (after the intro is skipped on a first run). Anything but an open level number is refused, on the log
    /// and on screen.
    /// </summary>
    public IEnumerator elige_nivel_pedido(string pedido)
    {
        if (!int.TryParse(pedido.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) || number < 1 || number > Campaign.LevelCount)
        {
            Log.Warn($"--level {pedido}: not a level number (1 to {Campaign.LevelCount})");
            aviso(Formato(TextoNoNivel, Campaign.LevelCount), NoticeSeconds);
            yield break;
        }
        int index = number - 1;
        if (index > nivel && !desbloquea)
        {
            Log.Warn($"--level {number}: that level is still locked (the next level to win is {nivel + 1})");
            aviso(Formato(TextoNivelCerrado, number, nivel + 1), NoticeSeconds);
            yield break;
        }
        if (primera_vez) GameObject.SendCommand(nameof(skip_intro));
        // Play becomes live with the skip or at start-up; wait until it is, as a level button would.
        for (int i = 0; i < 10 && !juego_iniciado; i++) yield return Wait.Frame;
        GameObject.SendCommand(nameof(carga2), index);
    }

    public override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.A))
        {
            Engine.Host.SaveScreenshot("Screenshot.png", 1);
            aviso(Texto(TextoCaptura));
        }

        if (num_moving >= 1 || movimientos != movimientos_vistos) cheka = true;
        movimientos_vistos = movimientos;
        if (cheka && num_moving == 0)
        {
            cheka = false;
            StartSequence(nameof(chequea_mesa), chequea_mesa());
        }

        cuenta_atras();
    }
}
