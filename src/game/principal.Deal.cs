using System.Collections;
using System.Globalization;
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys;

// Dealing a level line: the mission, the table cards one by one, the golden card, the key and padlock,
// the stock, and the hand-over to play.
public partial class principal
{
    /// <summary>Starts the deal of level <paramref name="n"/> and returns at once.</summary>
    public virtual void carga(int n) => StartSequence(nameof(carga), Deal(n));

    private IEnumerator Deal(int n)
    {
        BelongToDeal();
        var line = LevelLine.Parse(n >= 0 && n < arrayt.Length ? arrayt[n] : null, n);
        foreach (var issue in line.Issues) Log.Warn(issue.ToString());
        if (!line.IsValid)
        {
            // Nothing to deal: the table is put away, so that nothing left of an earlier deal can be played
            // (a draw on the stale stock would end a level never dealt), and the player gets the level panel
            // to choose another level.
            cartas.SetActive(false);
            base_undo.SetActive(false);
            base_time.SetActive(false);
            base_rondas.SetActive(false);
            juego_iniciado = true;
            if (!niveles_sacado) abre_niveles();
            yield break;
        }

        BeforeDeal(n, line);
        coloca_fila(line, TableLayout.Layout(Engine.ScreenWidth, Engine.ScreenHeight));

        // Start step.
        if (nrondas == 0 && !MostrandoLinea) HintsUsed = 0;
        ultima_musica = 1;
        musica_fuente.Loop = true;
        musica_fuente.Clip = musicas[1];
        musica_fuente.Play();
        audio_fire.Stop();
        cartas.SetActive(true);
        base_undo.SetActive(true);
        PonLlaves(n);
        if (niveles_sacado) cierra_niveles();
        _r[53].SetActive(Scoring.HasJoker(n));

        string texto = line.Message(lengua);
        OlvidaResultado();
        tex_mesh.Text = ResolveTextSize(texto, 30);
        mision = line.Mission;
        apoyo_mision = line.Argument;
        list_apoyo = line.ArgumentList;
        rondas = line.Rounds;
        base_rondas.SetActive(rondas > 1);
        hasta = line.Records.Length;
        mision = MisionJugable(line, n);
        pon_mision(n);
        carta_actual = carta_base = 53 - hasta;
        faltan = hasta;
        var layout = TableLayout.Layout(Engine.ScreenWidth, Engine.ScreenHeight);
        Actor(_r[53]).es_mazo = false;
        int p = 52;
        bool bcandado = false;

        while (p > 52 - hasta)
        {
            sound(5);
            cards_left.Text = (p - 1).ToString(CultureInfo.InvariantCulture);
            var rec = line.Records[52 - p];
            _destapada[p] = rec.FaceUp;
            _orig_destapada[p] = rec.FaceUp;
            _especial[p] = rec.Special;
            var c = CardAt(p);
            if (_destapada[p] == 1) c.EulerAngles = c.EulerAngles with { Z = 0f };
            c.Position += Up(0.05f);
            _pos[_cartas[p]] = TableLayout.Place(rec.X, rec.Z, p, layout);
            var actor = Actor(c);
            actor.adonde = _pos[_cartas[p]];
            actor.gomueve();
            actor.es_mazo = false;
            actor.enjuego = true;

            yield return Wait.Seconds(0.05);

            int record = 53 - p;
            if (mision == Mission.GoldenCard)
            {
                foreach (int e in line.Numbers)
                {
                    if (e != record) continue;
                    var r = c.GetComponent<MeshRenderer>();
                    if (r is not null) r.SharedMaterial = mat_cartas[2];
                    ndorada = _cartas[p];
                }
            }
            if (mision == Mission.KeyAndPadlock)
            {
                foreach (int e in line.Numbers)
                {
                    if (e != record) continue;
                    var marker = bcandado ? candado : llave;
                    if (_destapada[p] == 0) marker.EulerAngles = marker.EulerAngles with { Z = 180f };
                    if (!bcandado) nllave = _cartas[p]; else ncandado = _cartas[p];
                    bcandado = true;
                    marker.SetParent(c);
                    marker.LocalPosition = new Vector3(0, 0.01200002f, 0);
                    marker.SetActive(true);
                }
            }
            p--;
        }

        for (int q = 52 - hasta; q >= 1; q--) CardAt(q).Position += Up(q * 0.001f);
        yield return Wait.Seconds(0.7);

        mesa_repartida = true;
        if (nrondas == 0) EmpiezaNivel(n);
        if (nrondas == 0) candado_explicado = false;
        if (mision == Mission.Countdown)
        {
            (minu, segu) = line.Time;
            // A clock of 0:00 would be lost at its first tick; such a line runs no clock at all (the reader
            // has said so).
            btiempo = minu > 0 || segu > 0;
            base_time.SetActive(btiempo);
        }
        else
        {
            base_time.SetActive(false);
        }

        if (texto.Length == 0 || nrondas == 1)
        {
            // Play starts without the panel: the countdown starts now, as the panel's closing would start it.
            nextActionTime = (float)Time + 1f;
            empieza_juego();
        }
        else
        {
            abre_mensaje();
        }

        last_played = n;
        Store.SetInt(Claves.LastPlayed, n);
    }

    /// <summary>
    /// The mission as it can be played: a golden-card level that names no card of its table, or a key level
    /// that does not name two, could never be won, so it is played as "clear the table" (and said so once).
    /// The key and padlock of an earlier level are forgotten, so they cannot stand for cards of this one.
    /// </summary>
    private Mission MisionJugable(LevelLine line, int n)
    {
        int named = line.Numbers.Count(e => e >= 1 && e <= hasta);
        if (line.Mission == Mission.KeyAndPadlock)
        {
            nllave = 0;
            ncandado = 0;
        }
        if ((line.Mission == Mission.GoldenCard && named < 1) || (line.Mission == Mission.KeyAndPadlock && named < 2))
        {
            Log.Warn($"level {n + 1}, field 4: the mission names {named} table card(s); playing it as clear the table");
            return Mission.ClearTable;
        }
        return line.Mission;
    }

    /// <summary>Hands the table over to play: the check, the shade pulse and the first draw, in this order.</summary>
    private void empieza_juego()
    {
        juego_iniciado = true;
        StartSequence(nameof(chequea_mesa), chequea_mesa());
        StartSequence(nameof(apaga), apaga());
        StartSequence(nameof(hit), hit());
    }
}
