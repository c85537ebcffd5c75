using System.Collections;
using System.Globalization;
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys;

// The table check after every settle: cover test, shading and turning, the missions, and the decision;
// the countdown; the shade pulse.
public partial class principal
{
    /// <summary>Where the cover test's four rays start, relative to the card's place.</summary>
    public static readonly Vector3[] PuntosRayo =
        Array.ConvertAll(TableSpace.RayOffsets, o => new Vector3(o.X, TableSpace.RayLift, o.Z));

    /// <summary>The cards' colliders, by card number (the joker's too): the only colliders on the table.</summary>
    private BoxCollider?[]? _cajas;

    /// <summary>
    /// Whether a table card is covered by another card: any of four rays, one unit straight up, hits a card's
    /// collider. The table carries no other collider (the key and padlock markers have none), so the rays are
    /// tested against the cards alone, each card's box once for all four rays: a full table's check stays well
    /// within a frame.
    /// </summary>
    public bool Tapada(SceneObject card)
    {
        _cajas ??= Array.ConvertAll(_r, o => o?.GetComponent<BoxCollider>());
        var at = card.Position;
        foreach (var box in _cajas)
        {
            if (box is null || !box.Enabled || !box.IsLive || box.GameObject.Layer != Layers.Table) continue;
            var (min, max) = box.WorldBounds();
            foreach (var offset in PuntosRayo)
                if (BoxCollider.RayBox(at + offset, Vector3.UnitY, min, max, TableSpace.RayLength, out _)) return true;
        }
        return false;
    }

    public virtual IEnumerator chequea_mesa()
    {
        if (!juego_iniciado || !mesa_repartida) yield break;
        BelongToDeal();
        bool jugable = false;
        for (int p = 52; p >= 53 - hasta; p--)
        {
            int c = _cartas[p];
            var card = _r[c];
            var actor = Actor(card);
            if (!actor.enjuego) continue;
            if (Tapada(card))
            {
                _sombreada[c] = true;
                if (c != ndorada) SetCardMaterial(card, mat_cartas[1], withChild: true);
                if (_destapada[p] != 0)
                {
                    if (_orig_destapada[p] == 1)
                    {
                        // Written only when it differs: a turn moves the card's collider, and every check would
                        // otherwise make the whole table's boxes be worked out again.
                        var e = card.EulerAngles;
                        if (e.Z != 0f) card.EulerAngles = e with { Z = 0f };
                    }
                    else
                    {
                        actor.gira2();
                        _destapada[p] = 0;
                    }
                }
            }
            else
            {
                _sombreada[c] = false;
                if (c != ndorada) SetCardMaterial(card, mat_cartas[0], withChild: true);
                if (Encaja(c)) jugable = true;
                if (_destapada[p] == 0)
                {
                    _destapada[p] = 1;
                    actor.gira();
                    var saved = card.Position;
                    card.Position += Up(0.75f);
                    yield return Wait.Seconds(0.15);
                    // A card played meanwhile is already on its way to the base pile: it must not be called back.
                    if (actor.enjuego)
                    {
                        actor.adonde = saved;
                        actor.gomueve2();
                    }
                }
            }
        }

        if (mision == Mission.Streak && seguidillas >= ObjetivoMision && !bseguidas)
        {
            bseguidas = true;
            momento_mision();
        }
        if (mision == Mission.GoldenCard && seguidillas >= Scoring.GoldenStreak && bdorada && !bmision3)
        {
            bmision3 = true;
            Log.Info("cumplio mision");
            momento_mision();
        }

        // A check that waited while another one decided (a long frame can overlap two) decides nothing more.
        if (!juego_iniciado) yield break;
        // A winning line shown after a loss wins nothing: its end brings the loss panel back.
        if (MostrandoLinea) yield break;
        bool comodin_libre = Scoring.HasJoker(nivel_actual) && !bjoker;
        if (carta_actual <= 1 && !jugable && faltan >= 1 && !comodin_libre)
        {
            Pierde(Derrota.SinJugadas);
            yield break;
        }
        if (faltan != 0) yield break;

        nrondas++;
        actualiza_textos();
        if (MisionCumplida)
        {
            if (nrondas < rondas) StartSequence(nameof(ronda_superada), ronda_superada());
            else StartSequence(nameof(gano), gano());
        }
        else
        {
            Pierde(Derrota.Mision);
        }
    }

    /// <summary>The whole number of a mission's argument (streak or score target); 0 when it does not read.</summary>
    private int ObjetivoMision => LevelLine.TryInt(list_apoyo.Count > 0 ? list_apoyo[0] : apoyo_mision, out int v) ? v : 0;

    /// <summary>Whether the mission of the round just cleared is met.</summary>
    private bool MisionCumplida => mision switch
    {
        Mission.ClearTable or Mission.Countdown or Mission.Score => true,
        Mission.Streak => bseguidas,
        Mission.GoldenCard => bmision3,
        Mission.KeyAndPadlock => tengo_llave && tengo_candado,
        _ => false,
    };

    /// <summary>The time to the countdown's next tick, kept while something covers the table.</summary>
    private float? _tickLeftWhileCovered;

    /// <summary>One tick a second of the mission's countdown while play is live.</summary>
    private void cuenta_atras()
    {
        if (!juego_iniciado || !btiempo) return;
        // While something covers the table (a full-screen ad) the clock holds still and resumes where it was: the
        // time left to the next tick is kept, however long the frames under the cover were.
        if (Engine.Cover.IsCovered)
        {
            _tickLeftWhileCovered ??= nextActionTime - (float)Time;
            nextActionTime = (float)Time + _tickLeftWhileCovered.Value;
            return;
        }
        _tickLeftWhileCovered = null;
        // The clock's next tick is a timed step of its own: a host that sleeps while the table is still wakes for it.
        Engine.Activity.WakeAt(nextActionTime);
        if (Time <= nextActionTime) return;
        nextActionTime += 1f;
        tex_tiempo.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minu, segu);
        if (segu == 0)
        {
            segu = 59;
            minu--;
        }
        else
        {
            segu--;
        }
        if (minu == -1) Pierde(Derrota.Tiempo);
    }

    /// <summary>Darkens the shaded material step by step (covered cards look darker).</summary>
    public virtual IEnumerator apaga()
    {
        float v = 1.0f;
        while (v > 0.5f)
        {
            mat_cartas[1].Color = new Color(v, v, v, 1f);
            yield return Wait.Seconds(0.01);
            v -= 0.05f;
        }
    }

    /// <summary>Brightens the shaded material back step by step.</summary>
    public virtual IEnumerator enciende()
    {
        float v = 0.5f;
        while (v < 1.0f)
        {
            mat_cartas[1].Color = new Color(v, v, v, 1f);
            yield return Wait.Seconds(0.01);
            v += 0.05f;
        }
    }
}
