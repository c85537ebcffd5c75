using System.Collections;
using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys;

// The side menu, the panels, the music and sound options, the outside links and the one-shot sounds.
public partial class principal
{
    /// <summary>Plays sound effect i once, at the sound option's volume.</summary>
    public virtual void sound(int i)
    {
        if (i < 0 || i >= fx.Length) return;
        Engine.Host.Audio.Play(fx[i], VolumenSonido, loop: false);
    }

    private PanelStack? _paneles;

    /// <summary>The panels that cover the table, one shown at a time (null in a scene built without one).</summary>
    public PanelStack? Paneles => _paneles ??= GameObject.GetComponent<PanelStack>();

    public virtual void saca_menu()
    {
        sound(7);
        var anim = Anim(menu);
        if (menu_sacado)
        {
            menu_sacado = false;
            if (Paneles?.Closed("menu") ?? true) anim.Play("menuentra");
            flecha_menu.LocalEulerAngles = Vector3.Zero;
        }
        else
        {
            menu_sacado = true;
            anim.Play("menusale");
            flecha_menu.LocalEulerAngles = new Vector3(0, 180, 0);
            Paneles?.Opened("menu", () => anim.Play("menusale"), () => anim.Play("menuentra"), saca_menu);
        }
    }

    private void Slide(SceneObject panel, bool open)
    {
        if (open) panel.SetActive(true);
        Anim(panel).Play(open ? "anim_levels" : "anim_levels2");
    }

    /// <summary>Slides a panel in and puts it on top of the others; Escape then does <paramref name="close"/>.</summary>
    private void OpenPanel(string name, SceneObject panel, Action close)
    {
        bool shows = Paneles?.Opened(name, () => Slide(panel, true), () => Slide(panel, false), close) ?? true;
        sound(0);
        // Under a full-screen ad or the consent dialog the panel waits unseen; the stack slides it in after them.
        if (shows) Slide(panel, open: true);
    }

    /// <summary>Takes a panel off the stack and slides it out, unless it was already put away under another.</summary>
    private void ClosePanel(string name, SceneObject panel)
    {
        bool shown = Paneles?.Closed(name) ?? true;
        sound(0);
        if (shown) Slide(panel, open: false);
    }

    public virtual void abre_options()
    {
        saca_menu();
        if (options_sacado)
        {
            cierra_options();
            return;
        }
        options_sacado = true;
        PonGanables();
        OpenPanel("options", base_options, cierra_options);
    }

    public virtual void cierra_options()
    {
        options_sacado = false;
        ClosePanel("options", base_options);
    }

    /// <summary>
    /// The Full version panel: what the full edition is and how to get it. With a store link (content/links.txt)
    /// a button opens the store page; without one the words say how to run the full edition instead.
    /// </summary>
    public virtual void abre_buy()
    {
        bool store = url_tienda.Length > 0;
        tex_edicion.Text = Texto(store ? TextoEdicion : TextoEdicionSinTienda);
        if (buy_tienda is not null && buy_cerrar is not null)
        {
            buy_tienda.SetActive(store);
            if (buy_tienda.GetComponent<Scenes.Follower>()?.Caption?.GetComponent<TextObject>() is { } caption) caption.Text = Texto(TextoTienda);
            // The close button sits beside the store button, or alone in the middle.
            Scenes.Follower.MoveX(buy_cerrar, store ? 1.5f : 0f);
        }
        OpenPanel("buy", base_buy, cierra_buy);
    }

    /// <summary>The Full version panel's store button: the store page from content/links.txt.</summary>
    public virtual void abre_tienda() => Abre(url_tienda);

    public virtual void cierra_buy() => ClosePanel("buy", base_buy);

    public virtual void abre_rate() => OpenPanel("rate", base_rate, cierra_rate);

    public virtual void cierra_rate() => ClosePanel("rate", base_rate);

    public virtual void abre_mensaje()
    {
        mensaje_sacado = true;
        BotonesResultado(fin);
        OpenPanel("message", base_mensaje, () => StartSequence(nameof(cierra_mensaje), cierra_mensaje()));
    }

    /// <summary>Closes the message panel and resumes the game: play starts, or the next deal comes.</summary>
    public virtual IEnumerator cierra_mensaje()
    {
        // A second close while the first one waits (a double tap) must not deal or start play twice.
        if (!mensaje_sacado) yield break;
        // A new shuffle meanwhile (next, restart) owns the table: this close then ends in its wait.
        BelongToDeal();
        if (free && nivel_actual >= 2 && GDPR is not null) GDPR.SendCommand("ensena_publi2");
        mensaje_sacado = false;
        ClosePanel("message", base_mensaje);
        yield return Wait.Seconds(0.5);
        nextActionTime = (float)Time + 1f;
        juego_iniciado = true;
        if (fin && niveles_sacado)
        {
            // The player asked for the level grid over the result: it stays up, and the next deal waits for
            // its choice (a level button) or its closing.
            reparto_pendiente = true;
        }
        else if (fin)
        {
            dale();
        }
        else
        {
            StartSequence(nameof(chequea_mesa), chequea_mesa());
            StartSequence(nameof(apaga), apaga());
            StartSequence(nameof(hit), hit());
        }
    }

    // The music and the sound each have an on/off switch (the stored "musica" and "sonido", 0 or 1, as ever) and
    // a level from 0 to 100 kept beside it; what plays is the level while the switch is on, else silence.

    /// <summary>The music's and the sound's level, 0 to 100 (what they come back at when turned on).</summary>
    public int volumen_musica = 100, volumen_sonido = 100;

    /// <summary>One press of − or + on a volume row.</summary>
    public const int PasoVolumen = 10;

    public float VolumenMusica => musica == 1 ? volumen_musica / 100f : 0f;

    public float VolumenSonido => sonido == 1 ? volumen_sonido / 100f : 0f;

    private void AplicaMusica()
    {
        musica_fuente.Volume = VolumenMusica;
        audio_fire.Volume = VolumenMusica;
    }

    /// <summary>The stored level of a volume; a file without it (an older one) plays at full level.</summary>
    private int LeeVolumen(string key) => Store.HasKey(key) ? Math.Clamp(Store.GetInt(key), 0, 100) : 100;

    /// <summary>
    /// A volume row's change: <paramref name="step"/> 0 switches on or off (on at full level if the level was
    /// 0), a step up from off turns it on, a step down to 0 turns it off.
    /// </summary>
    private static (int On, int Level) Volumen(int on, int level, int step)
    {
        if (step == 0) return on == 1 ? (0, level) : (1, level == 0 ? 100 : level);
        if (step > 0) return on == 0 ? (1, level == 0 ? PasoVolumen : level) : (1, Math.Min(100, level + step));
        if (on == 0) return (0, level);
        int lower = Math.Max(0, level + step);
        return (lower == 0 ? 0 : 1, lower);
    }

    private void CambiaMusica(int step)
    {
        (musica, volumen_musica) = Volumen(musica, volumen_musica, step);
        Store.SetInt(Claves.Musica, musica);
        Store.SetInt(Claves.VolumenMusica, volumen_musica);
        AplicaMusica();
        carga_lengua();
        carga_room();
    }

    private void CambiaSonido(int step)
    {
        (sonido, volumen_sonido) = Volumen(sonido, volumen_sonido, step);
        Store.SetInt(Claves.Sonido, sonido);
        Store.SetInt(Claves.VolumenSonido, volumen_sonido);
        carga_lengua();
        carga_room();
    }

    public virtual void gomusica() => CambiaMusica(0);

    public virtual void musica_menos() => CambiaMusica(-PasoVolumen);

    public virtual void musica_mas() => CambiaMusica(PasoVolumen);

    public virtual void gosonido() => CambiaSonido(0);

    public virtual void sonido_menos() => CambiaSonido(-PasoVolumen);

    public virtual void sonido_mas() => CambiaSonido(PasoVolumen);

    /// <summary>Spanish and English in turn, stored, applied to every word on screen at once.</summary>
    public virtual void idioma()
    {
        lengua = !lengua;
        Store.SetInt(Claves.Idioma, lengua ? IdiomaEspanol : IdiomaIngles);
        carga_lengua();
        carga_room();
        if (mesa_repartida || tex_nivel.Text.Length > 0)
        {
            int shown = momentos;
            pon_mision(last_played);
            if (shown > 0) RepiteMarca(shown);
        }
        // A result's words and buttons, up or on their way, are written again in the new language; the level's own
        // message, if it is up, is read again in it.
        ReescribeResultado();
        if (mensaje_sacado && !fin && last_played >= 0 && last_played < arrayt.Length)
            tex_mesh.Text = ResolveTextSize(LevelLine.Parse(arrayt[last_played], last_played).Message(lengua), 30);
    }

    /// <summary>The stored language: none yet (the system's), Spanish, English.</summary>
    public const int IdiomaSistema = 0, IdiomaEspanol = 1, IdiomaIngles = 2;

    /// <summary>Full screen and back, as F11 does; stored, so the next start opens the same way.</summary>
    public virtual void pantalla_completa()
    {
        bool want = !Engine.Window.Showing;
        Engine.Window.Ask(want);
        Store.SetInt(Claves.PantallaCompleta, want ? 1 : 0);
    }

    /// <summary>Opens an outside link; one that cannot be opened is said on screen, not only on the log.</summary>
    private void Abre(string url)
    {
        if (!Engine.Host.OpenLink(url)) aviso(Texto(TextoEnlace));
    }

    public virtual void privacidad()
    {
        Abre(url_privacidad);
        GDPR?.SendCommand("ajustesdeprivacidad");
    }

    public virtual void mifacebook() => Abre(url_facebook);

    public virtual void mitwitter() => Abre(url_twitter);

    public virtual void ratenow()
    {
        Abre(url_tienda);
        Store.SetInt(Claves.Rate, 1);
        brate = 1;
        if (options_sacado) cierra_options();
        else cierra_rate();
    }

    /// <summary>The deal after a level's end, held back while the level grid is up.</summary>
    public bool reparto_pendiente;

    /// <summary>Entries of the text tables: the quit question, its yes and no, and the notices.</summary>
    public const int TextoSalir = 29;
    public const int TextoCaptura = 32;
    public const int TextoEnlace = 33;

    /// <summary>Shows a short notice at the foot of the screen for two seconds (or <paramref name="seconds"/>).</summary>
    public virtual void aviso(string text, float seconds = 2)
    {
        StopSequence(nameof(aviso));
        StartSequence(nameof(aviso), Aviso(text, seconds));
    }

    /// <summary>The notice's plate grows with a longer or a two-line notice (a hint's), so the words stay on it.</summary>
    private void FitNoticePlate(string text)
    {
        var plate = tex_aviso.GameObject.Parent!.Children.FirstOrDefault(c => c.Name == "notice plate");
        if (plate is null) return;
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        float width = MathF.Max(6f, longest * tex_aviso.Size * 0.56f + 0.6f);
        float height = MathF.Max(0.8f, lines.Length * tex_aviso.Size * 1.3f + 0.35f);
        plate.LocalScale = new Vector3(width, height, 1);
    }

    private IEnumerator Aviso(string text, float seconds)
    {
        // From the next frame on, so a screenshot taken in this frame does not show its own notice.
        yield return Wait.Frame;
        tex_aviso.Text = text;
        FitNoticePlate(text);
        tex_aviso.GameObject.Parent!.SetActive(true);
        yield return Wait.Seconds(seconds);
        tex_aviso.GameObject.Parent!.SetActive(false);
    }

    /// <summary>The question panel's yes button: what it sends follows the question.</summary>
    public boton_fuck? bot_si;

    /// <summary>Asks before quitting: the small yes/no panel.</summary>
    public virtual void abre_salir() => abre_pregunta(TextoSalir, nameof(sal_juego));

    /// <summary>The small yes/no panel with question <paramref name="question"/>; yes sends <paramref name="yes"/>, no closes it.</summary>
    public void abre_pregunta(int question, string yes)
    {
        if (Paneles?.IsOpen("quit") == true) return;
        tex_salir[0].Text = Texto(question);
        for (int i = 1; i < tex_salir.Length; i++) tex_salir[i].Text = Texto(TextoSalir + i);
        if (bot_si is not null) bot_si.funcion = yes;
        OpenPanel("quit", base_salir, cierra_salir);
    }

    public virtual void cierra_salir() => ClosePanel("quit", base_salir);

    /// <summary>Leaves the game (the settings are saved as at the window's close).</summary>
    public virtual void sal_juego() => Engine.Host.Quit();

    public virtual void nada() { }

    public virtual void fullgame() { }

    /// <summary>Places the top-left group at the banner height.</summary>
    public virtual void resize()
    {
        var p = UI_Left_UP.Position;
        UI_Left_UP.Position = p with { Y = alto_banner };
    }

    /// <summary>Lowers the top-left group to make room for a banner (an outside sender's command).</summary>
    public virtual void banner(float i)
    {
        alto_banner = 3.8f;
        resize();
    }
}
