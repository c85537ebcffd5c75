using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys;

// The table as a whole: gathering every card back on the stock, shuffling, and returning stock cards.
public partial class principal
{
    /// <summary>Gathers all 52 cards face down on the stock in card-number order and clears the per-deal state.</summary>
    public virtual void reset_cartas()
    {
        Scene.Scheduler.AdvanceEpoch();
        if (nrondas == 0)
        {
            // A new level is gathered while one is under way: that one was left unfinished.
            if (!fin) Estadisticas?.Leave(moved: puntos > 0);
            // A stuck table's loss that was not taken back is kept now, as it is left.
            else if (derrota_reversible) Estadisticas?.Leave(moved: true);
            derrota_reversible = false;
            puntos = 0;
            fin = false;
        }
        ndorada = 0;
        rondas = 0;
        tex_llaves.Text = "";
        cards_left.Text = "";
        tex_tiempo.Text = "";
        minu = 0;
        segu = 0;
        tengo_llave = false;
        tengo_candado = false;

        foreach (var marker in new[] { llave, candado })
        {
            marker.SetActive(false);
            marker.SetParent(null);
            var e = marker.LocalEulerAngles;
            marker.LocalEulerAngles = e with { Z = 0f };
        }
        // A key still flying to its corner when the table is reset must not finish later, in another deal,
        // and take a count off the motion counter that the reset below has already cleared.
        llave.GetComponent<Rules.boton>()?.reset();

        bseguidas = false;
        bmision3 = false;
        btiempo = false;
        bjoker = false;
        bdorada = false;
        seguidillas = 0;
        num_moving = 0;
        movimientos_vistos = movimientos;
        fx1.Stop();
        juego_iniciado = false;
        mesa_repartida = false;
        cheka = false;
        num_mazo = 0;
        bcomodin = false;

        for (int n = 1; n <= 52; n++)
        {
            _cartas[n] = n;
            _history[n] = -1;
            var card = _r[n];
            var actor = Actor(card);
            actor.reset();
            card.Position = pos_mazo;
            var e = card.EulerAngles;
            card.EulerAngles = e with { Z = 180f };
            SetCardMaterial(card, mat_cartas[0], withChild: true);
            actor.es_mazo = true;
            actor.soy = n;
        }
        var joker = _r[53];
        Actor(joker).reset();
        joker.Position = pos_mazo3;
        actualiza_textos();
    }

    /// <summary>
    /// Resets the table, then shuffles the deck: 1200 random swaps drawn from the deal's seed (a new one for a
    /// level's first round, the deal's own for its later rounds), so the deal's number replays it.
    /// </summary>
    public virtual void barajeo()
    {
        reset_cartas();
        Shuffle(SeedForShuffle());
    }

    /// <summary>Moves every card that counts as a stock card back to the stock's place.</summary>
    public virtual void vuelve_mazo()
    {
        for (int n = 1; n <= 52; n++)
            if (Actor(n).es_mazo) _r[n].Position = pos_mazo;
    }

    /// <summary>Gives a card object (and, when asked, its first child, the back) a shared material.</summary>
    private static void SetCardMaterial(SceneObject card, Material material, bool withChild)
    {
        var r = card.GetComponent<MeshRenderer>();
        if (r is not null) r.SharedMaterial = material;
        if (!withChild) return;
        var back = card.Child(0)?.GetComponent<MeshRenderer>();
        if (back is not null) back.SharedMaterial = material;
    }

    private static Vector3 Up(float dy) => new(0, dy, 0);
}
