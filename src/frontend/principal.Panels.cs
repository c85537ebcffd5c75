using System.Collections;
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys;

// The side menu, the panels, the music and sound options, the outside links and the one-shot sounds.
public partial class principal
{
    /// <summary>Plays sound effect i once, at the sound option's volume.</summary>
    public virtual void sound(int i)
    {
        if (i < 0 || i >= fx.Length) return;
        Engine.Host.Audio.Play(fx[i], sonido == 1 ? 1f : 0f, loop: false);
    }

    public virtual void saca_menu()
    {
        sound(7);
        var anim = Anim(menu);
        if (menu_sacado)
        {
            menu_sacado = false;
            anim.Play("menuentra");
            flecha_menu.LocalEulerAngles = Vector3.Zero;
        }
        else
        {
            menu_sacado = true;
            anim.Play("menusale");
            flecha_menu.LocalEulerAngles = new Vector3(0, 180, 0);
        }
    }

    private void SlidePanel(SceneObject panel, bool open)
    {
        sound(0);
        if (open) panel.SetActive(true);
        Anim(panel).Play(open ? "anim_levels" : "anim_levels2");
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
        SlidePanel(base_options, open: true);
    }

    public virtual void cierra_options()
    {
        options_sacado = false;
        SlidePanel(base_options, open: false);
    }

    public virtual void abre_buy() => SlidePanel(base_buy, open: true);

    public virtual void cierra_buy() => SlidePanel(base_buy, open: false);

    public virtual void abre_rate() => SlidePanel(base_rate, open: true);

    public virtual void cierra_rate() => SlidePanel(base_rate, open: false);

    public virtual void abre_mensaje()
    {
        mensaje_sacado = true;
        SlidePanel(base_mensaje, open: true);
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
        SlidePanel(base_mensaje, open: false);
        yield return Wait.Seconds(0.5);
        nextActionTime = (float)Time + 1f;
        juego_iniciado = true;
        if (fin)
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

    public virtual void gomusica()
    {
        musica = musica == 0 ? 1 : 0;
        Store.SetInt(Claves.Musica, musica);
        musica_fuente.Volume = musica;
        audio_fire.Volume = musica;
        carga_lengua();
        carga_room();
    }

    public virtual void gosonido()
    {
        sonido = sonido == 0 ? 1 : 0;
        Store.SetInt(Claves.Sonido, sonido);
        carga_lengua();
        carga_room();
    }

    public virtual void privacidad()
    {
        Engine.Host.OpenLink(url_privacidad);
        GDPR?.SendCommand("ajustesdeprivacidad");
    }

    public virtual void mifacebook() => Engine.Host.OpenLink(url_facebook);

    public virtual void mitwitter() => Engine.Host.OpenLink(url_twitter);

    public virtual void ratenow()
    {
        Engine.Host.OpenLink(url_tienda);
        Store.SetInt(Claves.Rate, 1);
        brate = 1;
        if (options_sacado) cierra_options();
        else cierra_rate();
    }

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
