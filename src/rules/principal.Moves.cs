using System.Collections;
using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys;

// The player's moves: play a table card, draw, play the joker, undo; and the score of a streak.
public partial class principal
{
    /// <summary>Ranks form a cycle of 13: a card goes onto the base card when their ranks are neighbours.</summary>
    public static bool Vecinas(int cardA, int cardB) => Ranks.CardsFit(cardA, cardB);

    /// <summary>Whether card <paramref name="card"/> may go onto the base card now (the joker takes any card).</summary>
    public bool Encaja(int card) => bcomodin || (carta_base is >= 1 and <= 52 && Vecinas(card, _cartas[carta_base]));

    /// <summary>The base pile has room for one more card (a move on a full pile is refused).</summary>
    private bool HayHueco => num_mazo < _history.Length;

    /// <summary>The notice of a padlock card tapped before the key: once per level.</summary>
    public bool candado_explicado;

    public const int TextoCandado = 59;

    /// <summary>The padlock card waiting out its burst; a second tap on it meanwhile is ignored.</summary>
    private int candado_abriendo;

    /// <summary>Plays table card <paramref name="i"/> onto the base pile if the rules allow it.</summary>
    public virtual IEnumerator baja(int i)
    {
        if (i is < 1 or > 52 || !mesa_repartida) yield break;
        var card = _r[i];
        var actor = Actor(card);
        if (!Encaja(i) || _sombreada[i])
        {
            if (actor.enjuego && juego_iniciado) rechaza(i);
            yield break;
        }
        // Only a card on the table, in play, can be played (a tap is trusted for nothing else).
        if (!actor.enjuego || !HayHueco || candado_abriendo == i) yield break;
        BelongToDeal();
        sound(2);
        if (mision == Mission.GoldenCard && i == ndorada) bdorada = true;
        bool llave_ahora = false;
        // The key taken for the first time in this deal is a goal of the mission reached.
        if (mision == Mission.KeyAndPadlock && i == nllave && !tengo_llave) momento_mision();
        if (mision == Mission.KeyAndPadlock && i == nllave) tengo_llave = true;
        if (mision == Mission.KeyAndPadlock && i == nllave) llave_ahora = true;
        if (mision == Mission.KeyAndPadlock && i == ncandado)
        {
            if (!tengo_llave)
            {
                // Refused like any card that may not go, and the first time in the level the player is told why.
                if (juego_iniciado) rechaza(i);
                if (juego_iniciado && !candado_explicado)
                {
                    candado_explicado = true;
                    aviso(Texto(TextoCandado));
                }
                yield break;
            }
            // The key may still be on its way to its corner: it lands there now, since a hidden object does
            // not move on, and its unfinished flight would keep the table from ever settling.
            llave.GetComponent<boton>()?.termina();
            llave.SetActive(false);
            candado.SetActive(false);
            tengo_candado = true;
            var burst = fx_candado.Clone(null, "fx_candado(Clone)");
            burst.Position = card.Position;
            burst.Rotation = Quaternion.Identity;
            burst.SetActive(true);
            candado_abriendo = i;
            try
            {
                yield return Wait.Seconds(0.3);
            }
            finally
            {
                // Also when a new shuffle ends the play here: the guard is this deal's.
                candado_abriendo = 0;
            }
            // The table may have changed during the burst (an undo laid a card on this one again, a draw put
            // another base card): the card is played only if it is still free and still fits.
            if (!actor.enjuego || !HayHueco || _sombreada[i] || !Encaja(i)) yield break;
        }

        bcomodin = false;
        faltan--;
        carta_base = actor.pos_mazo;
        _history[num_mazo] = actor.pos_mazo;
        num_mazo++;
        Puntua();

        var sparkle = fx2.Clone(card, "fx2(Clone)");
        sparkle.SetActive(true);
        sparkle.LocalPosition = new Vector3(0, 1, 0);
        var sparkleFx = sparkle.GetComponent<ParticleEffect>();
        fx1.GameObject.SetParent(card, keepWorld: false);
        fx1.GameObject.LocalPosition = new Vector3(0, 0.5f, 0);
        fx1.Play();

        actor.enjuego = false;
        card.Position += Up(0.5f);
        actor.adonde = pos_mazo2 + Up(0.001f * num_mazo);
        actor.gomueve();

        if (llave_ahora)
        {
            llave.SetParent(null);
            var key = llave.GetRequired<boton>();
            key.adonde = pos_mazo4;
            // Once the padlock is open the key is hidden, and a hidden object does not move: the key card
            // played again then puts it straight in its corner, or the table would never settle.
            if (llave.ActiveInHierarchy) key.gomueve();
            else llave.Position = pos_mazo4;
        }

        yield return Wait.Seconds(0.2);
        actualiza_textos();
        yield return Wait.Seconds(0.2);
        sparkleFx?.Stop();
        fx1.Stop();
    }

    /// <summary>Score of a play: 100 + 50 per card already in the streak, then the streak grows.</summary>
    private void Puntua()
    {
        puntos += Scoring.Play(seguidillas);
        seguidillas++;
    }

    /// <summary>Draws the top card of the stock onto the base pile.</summary>
    public virtual IEnumerator hit()
    {
        if (!mesa_repartida) yield break;
        sound(3);
        if (carta_actual <= 1)
        {
            seguidillas = 0;
            bcomodin = false;
            bdorada = false;
            actualiza_textos();
            yield break;
        }
        if (!HayHueco) yield break;
        BelongToDeal();
        carta_actual--;
        cards_left.Text = (carta_actual - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bcomodin = false;
        seguidillas = 0;
        bdorada = false;
        carta_base = carta_actual;
        _history[num_mazo] = carta_actual;
        num_mazo++;
        var drawn = CardAt(carta_actual);
        var actor = Actor(drawn);
        actor.adonde = pos_mazo2 + Up(0.001f * num_mazo);
        actor.gomueve2();
        yield return Wait.Seconds(0.05);
        actor.gira();
        actualiza_textos();
    }

    /// <summary>Plays the joker onto the base pile: any card may follow it.</summary>
    public virtual void comodin()
    {
        if (!HayHueco || !mesa_repartida) return;
        Scene.BeginPlay();
        sound(3);
        bcomodin = true;
        bjoker = true;
        carta_base = 53;
        _history[num_mazo] = 53;
        num_mazo++;
        Puntua();
        actualiza_textos();
        var joker = _r[53];
        joker.Position += Up(0.5f);
        var actor = Actor(joker);
        actor.adonde = pos_mazo2 + Up(0.001f * num_mazo);
        actor.gomueve2();
    }

    /// <summary>Takes back the top of the base pile.</summary>
    public virtual IEnumerator undo()
    {
        Scene.BeginPlay();
        if (PuedeDeshacerDerrota) RetomaDerrota();
        int n = num_mazo;
        if (n < 2 || undo_activ || !juego_iniciado)
        {
            actualiza_textos();
            yield break;
        }
        BelongToDeal();
        bcomodin = false;
        if (carta_base == 53)
        {
            bjoker = false;
            var joker = Actor(_r[53]);
            joker.adonde = pos_mazo3;
            joker.gomueve2();
            puntos = Math.Max(0, puntos - Scoring.Play(seguidillas - 1));
            seguidillas = Math.Max(0, seguidillas - 1);
            num_mazo = n - 1;
        }
        else if (carta_base == carta_actual)
        {
            var card = CardAt(carta_base);
            var actor = Actor(card);
            actor.adonde = pos_mazo + Up(0.001f * n);
            actor.gomueve2();
            // The stock and the pile change now; only the turn waits. A move made during the wait then
            // works on the table as it already is, instead of being overwritten when the wait ends.
            num_mazo = n - 1;
            carta_actual++;
            // Taking back a draw costs points, never more than the player has: the score stays at or above 0.
            puntos = Math.Max(0, puntos - Scoring.UndoDrawCost);
            carta_base = _history[n - 2];
            if (carta_base == 53) bcomodin = true;
            actualiza_textos();
            yield return Wait.Seconds(0.05);
            actor.gira2();
            yield break;
        }
        else
        {
            int card = _cartas[carta_base];
            faltan++;
            puntos = Math.Max(0, puntos - Scoring.Play(seguidillas - 1));
            seguidillas = Math.Max(0, seguidillas - 1);
            num_mazo = n - 1;
            if (card == ndorada)
            {
                bmision3 = false;
                bdorada = false;
            }
            var actor = Actor(card);
            actor.enjuego = true;
            _r[card].Position += Up(0.75f);
            actor.adonde = _pos[card];
            actor.gomueve();
        }
        carta_base = _history[n - 2];
        if (carta_base == 53) bcomodin = true;
        actualiza_textos();
    }
}
