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

    /// <summary>Deals the current round again.</summary>
    public virtual void restart()
    {
        if (!juego_iniciado) return;
        saca_menu();
        dale();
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
