using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys;

// The level flow: which level and round is dealt next, and how the table gets ready for it.
public partial class principal
{
    /// <summary>Deals the current level: the next round, the same level again, or the next level after a win.</summary>
    public virtual void dale()
    {
        if (nivel_actual == Campaign.LevelCount) return;
        juego_iniciado = false;
        barajeo();
        if (base_play.ActiveSelf) StartSequence(nameof(saca_play), saca_play());
        else carga(nivel_actual);
    }

    /// <summary>Takes the play panel away before the first deal after start-up.</summary>
    public virtual IEnumerator saca_play()
    {
        // A second tap on the leaving panel shuffles again and starts its own; only the latest deals.
        BelongToDeal();
        var play = Anim(base_play);
        play["play_anim"].Speed = 1;
        play["play_anim"].Time = 0;
        play.Play();
        cartas.SetActive(true);
        base_leftup.SetActive(true);
        base_undo.SetActive(true);
        Anim(base_undo).Play();
        Anim(cartas).Play();
        Anim(base_leftup).Play();
        yield return Wait.Seconds(0.5);
        base_play.SetActive(false);
        carga(nivel_actual);
    }

    /// <summary>Closes the message panel and deals the current level afresh from its first round.</summary>
    public virtual IEnumerator next()
    {
        if (mensaje_sacado) StartSequence(nameof(cierra_mensaje), cierra_mensaje());
        yield return Wait.Seconds(0.2);
        if (nivel_actual == Campaign.LevelCount) yield break;
        nrondas = 0;
        barajeo();
        if (base_play.ActiveSelf) StartSequence(nameof(saca_play), saca_play());
        else carga(nivel_actual);
    }

    /// <summary>
    /// The menu's Restart, from wherever the game stands: in play (or while a deal or a round's staging runs) the
    /// current round is dealt again; over a level's opening message the same; once the level has ended (its
    /// result up, the level grid over it, the story's close after the last level) the level just played is dealt
    /// again from its first round, as Play again does. On the title it deals the current level, as Play does.
    /// </summary>
    public virtual void restart()
    {
        if (menu_sacado) saca_menu();
        if (UI_skipintro.ActiveInHierarchy) return;
        if (nivel_actual >= Campaign.LevelCount)
        {
            if (juego_iniciado) StartSequence(nameof(carga2), carga2(Math.Clamp(last_played, 0, Campaign.LevelCount - 1)));
            return;
        }
        if (fin)
        {
            RepiteNivel();
            return;
        }
        if (mensaje_sacado)
        {
            // The opening message goes without its own start of play: the deal below brings it back.
            mensaje_sacado = false;
            ClosePanel("message", base_mensaje);
        }
        // A later round dealt again is a new deal, not the same round's shuffle once more.
        if (nrondas > 0) DealSeed = NewSeed();
        dale();
    }

    /// <summary>
    /// Deals the level just played again from its first round, after its end: whatever stands over its result
    /// (the level grid) goes, and the win's staging, which is for the level after, stops where it is.
    /// </summary>
    private void RepiteNivel()
    {
        if (last_played < 0 || last_played >= Campaign.LevelCount) return;
        StopSequence(nameof(gano));
        reparto_pendiente = false;
        if (niveles_sacado) cierra_niveles();
        nivel_actual = last_played;
        nrondas = 0;
        var rig = Rig;
        rig["juego"].Speed = 0;
        rig["juego"].Time = nivel_actual;
        rig.Play("juego");
        // The result's closing deals (and shows the advertising a level's end shows, as Continue does).
        if (mensaje_sacado) StartSequence(nameof(cierra_mensaje), cierra_mensaje());
        else dale();
    }

    /// <summary>A level under way: dealt, in play, and a move made on it after the first draw.</summary>
    public bool NivelEnCurso => mesa_repartida && juego_iniciado && !fin && num_mazo > 1;

    public const int TextoNuevoReparto = 55;

    /// <summary>
    /// F2 (and Ctrl+N): the next deal of the current level, from its first round. A level under way is not thrown
    /// away on one key: the player is asked first.
    /// </summary>
    public virtual void nuevo_reparto()
    {
        if (UI_skipintro.ActiveInHierarchy || nivel_actual >= Campaign.LevelCount && !fin) return;
        if (NivelEnCurso)
        {
            abre_pregunta(TextoNuevoReparto, nameof(confirma_reparto));
            return;
        }
        confirma_reparto();
    }

    /// <summary>The deal F2 asked for (after a yes to the question when a level was under way).</summary>
    public virtual void confirma_reparto()
    {
        if (Paneles?.IsOpen("quit") == true) cierra_salir();
        if (fin || nivel_actual >= Campaign.LevelCount)
        {
            restart();
            return;
        }
        nrondas = 0;
        restart();
    }

    /// <summary>Starts the level chosen in the level panel.</summary>
    public virtual IEnumerator carga2(int i)
    {
        if (!juego_iniciado) yield break;
        if (i < 0 || i >= Campaign.LevelCount)
        {
            Log.Warn($"carga2: no level with index {i}");
            yield break;
        }
        reparto_pendiente = false; // the level chosen is the deal
        cierra_niveles();
        nrondas = 0;
        juego_iniciado = false;
        barajeo();
        nivel_actual = i;
        var rig = Rig;
        rig["fin"].Time = 0;
        rig["fin"].Speed = 0;
        rig.Play("fin");
        yield return Wait.Frame;
        rig["juego"].Speed = 0;
        rig["juego"].Time = nivel_actual;
        rig.Play("juego");
        dale();
        yield return Wait.Frame;
        var dragon = Anim(anchor_dragon);
        dragon["dragon_circulos2"].Time = 0;
        dragon["dragon_circulos2"].Speed = 1;
        dragon.CrossFade("dragon_circulos2", 2f);
        Anim(dragon_skin).CrossFade("fly");
        Anim(princesa).CrossFade("idle");
        yield return Wait.Seconds(2.5);
        fire_dragon.Stop();
    }
}
