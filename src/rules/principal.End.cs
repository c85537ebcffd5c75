using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys;

// The end of a level: the win with its bonuses, score, progress and story staging; the loss.
public partial class principal
{
    public virtual IEnumerator gano()
    {
        juego_iniciado = false;
        btiempo = false;
        nrondas = 0;
        BelongToDeal();
        bono_comodin = bono_mazo = 0;
        int stockLeft = carta_actual - 1;

        if (Scoring.HasJoker(nivel_actual) && !bjoker)
        {
            var joker = _r[53];
            joker.Position += Up(0.5f);
            var actor = Actor(joker);
            actor.adonde = pos_mazo2 + Up(num_mazo * 0.001f);
            actor.gomueve2();
            puntos += Scoring.JokerBonus;
            bono_comodin = Scoring.JokerBonus;
            actualiza_textos();
            yield return Wait.Seconds(0.1);
        }

        for (int p = carta_actual - 1; p >= 1; p--)
        {
            var actor = Actor(CardAt(p));
            actor.adonde = pos_mazo2 + Up(num_mazo * 0.002f);
            actor.gomueve2();
            sound(4);
            yield return Wait.Seconds(0.05);
            actor.gira();
            yield return Wait.Seconds(0.05);
            puntos += Scoring.StockCardBonus;
            bono_mazo += Scoring.StockCardBonus;
            carta_actual--;
            actualiza_textos();
        }
        // The score is counted: what follows is the level's staging, which runs to its end.
        OutliveDeal();

        if (mision == Mission.Score && puntos < ObjetivoMision)
        {
            Pierde(Derrota.Puntos);
            yield break;
        }

        // Progress is kept first, the key with the score and the next level: nothing that happens after it (the
        // words of the result, the staging) can lose the win. A won level's stored score is at least 1, since a
        // stored score above 0 is what holds the level's key.
        int won = nivel_actual;
        int N = won + 1;
        int previous = Store.GetInt(Claves.Puntos(won));
        Store.SetInt(Claves.Puntos(won), Math.Max(1, puntos));
        // A key is won only the first time a level is won: a level played again moves no key.
        bool keyWon = N > nivel;
        if (N > nivel)
        {
            nivel = N;
            Store.SetInt(Claves.Nivel, N);
        }
        PonResultado(TextoGano(won, previous));
        CuentaFin(won, won: true, stockLeft);
        musica_fuente.Loop = false;
        musica_fuente.Clip = musicas[3];
        musica_fuente.Play();
        fx2_cartas.Play();
        cartas.SetActive(false);
        yield return Wait.Seconds(0.3);

        var rig = Rig;
        rig["juego"].Speed = 0;
        rig["juego"].Time = won;
        rig.Play("juego");
        nivel_actual = N;
        carga_room();
        base_undo.SetActive(false);
        fin = true;

        if (Campaign.PlaceInRoom(N) == 0)
        {
            aviso(Formato(TextoSala, Campaign.RoomOf(N)));
            foreach (var step in SalaCompleta(N)) yield return step;
            yield break;
        }
        if (N > Campaign.LastRoomStart && N < Campaign.LevelCount)
        {
            var dragon = Anim(anchor_dragon);
            var circling = dragon["dragon_circulos2"];
            float at = circling.Time;
            circling.Speed = 0;
            dragon.CrossFade("dragon_cae");
            Anim(dragon_skin).CrossFade("fly death");
            Anim(princesa).CrossFade("wave");
            yield return Wait.Seconds(2);
            circling.Time = at;
            circling.Speed = 1;
            dragon.CrossFade("dragon_circulos2", 2f);
            Anim(dragon_skin).CrossFade("fly");
            Anim(princesa).CrossFade("idle");
        }

        abre_mensaje();
        rig["juego"].Speed = 0.25f;
        rig.Play("juego");
        var keys = Anim(base_llave);
        keys["anim_llave1"].Speed = keyWon ? 0.5f : 0f;
        keys.Play();
        yield return Wait.Seconds(1.99);
        PonContadorLlaves(N);
        yield return Wait.Seconds(2);
        rig["juego"].Speed = 0;
    }

    /// <summary>The staging of a room's last level: the room fanfare, the key counter, and at the end the story's close.</summary>
    private IEnumerable<object?> SalaCompleta(int N)
    {
        var rig = Rig;
        var dragon = Anim(anchor_dragon);
        musica_fuente.Loop = false;
        musica_fuente.Clip = musicas[5];
        musica_fuente.Play();
        if (N == Campaign.LevelCount)
        {
            Log.Info("fin");
            dragon["dragon_circulos2"].Speed = 0;
            dragon.CrossFade("dragon_cae");
            Anim(dragon_skin).CrossFade("fly death");
            Anim(princesa).CrossFade("idle");
        }
        if (N == Campaign.LastRoomStart)
        {
            dragon["dragon_circulos"].Time = 0;
            dragon["dragon_circulos"].Speed = 1;
            dragon.Play("dragon_circulos");
            Anim(dragon_skin).CrossFade("fly breath fire");
            Anim(princesa).CrossFade("wave");
        }
        tex_llaves.Text = "";
        var keys = Anim(base_llave);
        keys["anim_llave1"].Speed = 0.5f;
        keys.Play();
        yield return Wait.Seconds(2);
        rig["juego"].Speed = 0.25f;
        rig.Play("juego");
        yield return Wait.Seconds(1);
        PonContadorLlaves(N);
        yield return Wait.Seconds(3);
        rig["juego"].Speed = 0;
        if (N == Campaign.LevelCount)
        {
            Log.Info("fin");
            rig["fin"].Time = 0;
            rig["fin"].Speed = 1;
            rig.Play("fin");
            Anim(princesa).CrossFade("walkin");
            juego_iniciado = true;
            ultima_musica = 0;
            musica_fuente.Clip = musicas[0];
            musica_fuente.Play();
            audio_fire.Play();
        }
        else
        {
            abre_mensaje();
        }
        if (N == Campaign.LastRoomStart) PoseDragonCircling();
    }

    /// <summary>The key counter rests on the keys of the room of level N, the level dealt next.</summary>
    private void PonContadorLlaves(int N) => PonLlaves(N);

    /// <summary>How long the dragon's fire burns on a loss in the last room before the result panel opens.</summary>
    public const float DragonFireSeconds = 2f;

    public virtual IEnumerator perdio()
    {
        // A table with no move left is the one loss the player can take back (undo on its panel): what the
        // level was is kept until then, and it counts as lost only once it is left.
        derrota_reversible = motivo_derrota == Derrota.SinJugadas && mesa_repartida;
        antes_de_perder = (nrondas, btiempo);
        btiempo = false;
        AlPerder();
        Log.Info("perdio");
        PonResultado(TextoPerdio());
        if (derrota_reversible) PreviewFin(nivel_actual);
        else CuentaFin(nivel_actual, won: false, stockLeft: 0);
        motivo_derrota = Derrota.SinJugadas;
        nrondas = 0;
        juego_iniciado = false;
        fin = true;
        BelongToDeal();
        if (nivel_actual >= Campaign.LastRoomStart)
        {
            // In the last room the dragon breathes its fire first, and the result panel waits for it, so the
            // fire is seen rather than hidden behind the panel. A new deal meanwhile (a restart) ends the fire
            // at once and the panel stays shut.
            var fit = GameObject.GetComponent<CastleKeys.Frontend.TableFit>();
            if (fit is not null) fit.WantsDragonRoom = true;
            Anim(dragon_skin).CrossFade("fly breath fire");
            Anim(princesa).CrossFade("talk");
            try
            {
                yield return Wait.Seconds(0.5);
                fire_dragon.Play();
                yield return Wait.Seconds(DragonFireSeconds);
                // The last flames burn out before the panel comes.
                fire_dragon.Stop();
                while (fire_dragon.IsPlaying) yield return Wait.Frame;
            }
            finally
            {
                if (fit is not null) fit.WantsDragonRoom = false;
                fire_dragon.Stop();
                Anim(dragon_skin).CrossFade("fly");
                Anim(princesa).CrossFade("idle");
            }
        }
        abre_mensaje();
        PlayOnce(4);
    }

    /// <summary>The loss on the panel is a stuck table, not yet left: an undo takes it back.</summary>
    public bool derrota_reversible;

    /// <summary>The round and the clock as they were when the stuck table was lost.</summary>
    private (int Rondas, bool Tiempo) antes_de_perder;

    /// <summary>The result panel shows a stuck table's loss and the undo can take it back.</summary>
    public bool PuedeDeshacerDerrota => derrota_reversible && fin && mensaje_sacado && mesa_repartida && num_mazo >= 2 && !undo_activ;

    /// <summary>
    /// Undo on a stuck table's loss: the panel goes, and the level goes on from where it stood (round, score,
    /// clock); the undo then takes the last move back. Nothing was stored for the loss.
    /// </summary>
    private void RetomaDerrota()
    {
        derrota_reversible = false;
        _perdida = false;
        fin = false;
        (nrondas, btiempo) = antes_de_perder;
        mensaje_sacado = false;
        ClosePanel("message", base_mensaje);
        nextActionTime = (float)Time + 1f;
        juego_iniciado = true;
        ultima_musica = 1;
        musica_fuente.Loop = true;
        musica_fuente.Clip = musicas[1];
        musica_fuente.Play();
    }

    private void PlayOnce(int track)
    {
        musica_fuente.Loop = false;
        musica_fuente.Clip = musicas[track];
        musica_fuente.Play();
    }
}
