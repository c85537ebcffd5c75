using System.Collections;
using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys;

/// <summary>Why a level was lost: each has its own words on the result panel.</summary>
public enum Derrota
{
    SinJugadas,
    Tiempo,
    Puntos,
    Mision,
}

// What the player is told at the end of a round and of a level, and what the HUD says of the level.
public partial class principal
{
    public const int TextoDerrota = 34;
    public const int TextoRonda = 37;
    public const int TextoSala = 38;
    public const int TextoBonos = 39;
    public const int TextoMejor = 40;
    public const int TextoNivel = 41;
    public const int TextoMisiones = 42;
    public const int TextoEdicion = 48;
    public const int TextoTienda = 72;
    public const int TextoEdicionSinTienda = 73;

    /// <summary>Why the loss under way happened (set by whoever starts it).</summary>
    public Derrota motivo_derrota;

    /// <summary>The win's bonuses so far: the joker kept and the cards left in the stock.</summary>
    public int bono_comodin, bono_mazo;

    /// <summary>The level number and the mission on the HUD.</summary>
    public TextObject tex_nivel = null!;
    public TextObject tex_mision = null!;

    /// <summary>The buy panel's words on the full edition.</summary>
    public TextObject tex_edicion = null!;

    /// <summary>The buy panel's store button (shown only when a store link is set) and its close button.</summary>
    public SceneObject? buy_tienda, buy_cerrar;

    /// <summary>The result panel's Play again button and its caption, and its Continue button.</summary>
    public SceneObject? bot_otra_vez, bot_continuar;
    public TextObject? tex_otra_vez;

    public const int TextoOtraVez = 51;

    /// <summary>
    /// A level's result offers Play again beside Continue; a level's opening message has Continue alone, in the middle.
    /// </summary>
    private void BotonesResultado(bool result)
    {
        if (bot_otra_vez is null || bot_continuar is null) return;
        if (tex_otra_vez is not null) tex_otra_vez.Text = Texto(TextoOtraVez);
        bot_otra_vez.SetActive(result);
        PonBoton(bot_continuar, result ? 1.7f : 0f);
        BotonesReparto(result);
    }

    /// <summary>Moves a button and its caption (a sibling, so the press does not squash the letters) across.</summary>
    private static void PonBoton(SceneObject button, float x)
    {
        button.LocalPosition = button.LocalPosition with { X = x };
        var caption = button.GetComponent<Scenes.Follower>()?.Caption;
        if (caption is not null) caption.LocalPosition = caption.LocalPosition with { X = x };
    }

    /// <summary>
    /// The result's Play again: the level just played, from its first round, with a new shuffle. After a win the
    /// progress already counts the win; only the level dealt goes back to the one just won.
    /// </summary>
    public virtual void otra_vez()
    {
        if (!mensaje_sacado || !fin) return;
        RepiteNivel();
    }

    /// <summary>The stored best score of level <paramref name="levelIndex"/>; the level's own score key keeps the last win.</summary>
    public static string ClaveMejor(int levelIndex) => "mejor" + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the loss for a reason.</summary>
    private void Pierde(Derrota motivo)
    {
        motivo_derrota = motivo;
        StartSequence(nameof(perdio), perdio());
    }

    /// <summary>
    /// The result panel's words as a writer, so a language chosen while the result is up (or on its way) writes
    /// them again in that language; null while the message panel holds a level's own message.
    /// </summary>
    private Func<string>? _palabrasResultado;

    /// <summary>Shows the result's words, and keeps how to write them for a change of language.</summary>
    private void PonResultado(Func<string> words)
    {
        _palabrasResultado = words;
        tex_mesh.Text = words();
    }

    /// <summary>The message panel holds a level's own message from now on: no result's words to write again.</summary>
    private void OlvidaResultado() => _palabrasResultado = null;

    /// <summary>The result panel's words and buttons written again in the language now chosen.</summary>
    private void ReescribeResultado()
    {
        if (_palabrasResultado is null) return;
        tex_mesh.Text = _palabrasResultado();
        if (mensaje_sacado && fin) BotonesResultado(result: true);
    }

    /// <summary>The result panel's words for the loss under way; a loss with no moves left keeps its own words.</summary>
    private Func<string> TextoPerdio()
    {
        var motivo = motivo_derrota;
        int score = puntos, goal = ObjetivoMision;
        return () => motivo switch
        {
            Derrota.Tiempo => Texto(TextoDerrota),
            Derrota.Puntos => Formato(TextoDerrota + 1, score, goal),
            Derrota.Mision => Texto(TextoDerrota + 2),
            _ => Texto(14),
        };
    }

    /// <summary>
    /// The result panel's words for a win of level index <paramref name="won"/>: the score, the bonuses in it,
    /// the best score of the level, and for a room's last level the room's completion. Stores the best.
    /// </summary>
    private Func<string> TextoGano(int won, int previous)
    {
        int best = Math.Max(Math.Max(previous, Store.GetInt(ClaveMejor(won))), puntos);
        Store.SetInt(ClaveMejor(won), best);
        int score = puntos, joker = bono_comodin, stock = bono_mazo;
        return () =>
        {
            var text = Texto(13) + score.ToString(CultureInfo.InvariantCulture)
                + "\n" + Formato(TextoBonos, joker, stock)
                + "\n" + Formato(TextoMejor, best);
            if (Campaign.PlaceInRoom(won + 1) == 0) text += "\n" + Formato(TextoSala, Campaign.RoomOf(won + 1));
            return text;
        };
    }

    /// <summary>A round cleared with more to come: the player is told before the next round is dealt.</summary>
    public virtual IEnumerator ronda_superada()
    {
        BelongToDeal();
        juego_iniciado = false;
        aviso(Formato(TextoRonda, nrondas, rondas));
        yield return Wait.Seconds(1.2);
        dale();
    }

    /// <summary>Writes the level number and the mission on the HUD for the level being dealt.</summary>
    public void pon_mision(int n)
    {
        OlvidaMomentos();
        tex_nivel.Text = Formato(TextoNivel, n + 1);
        int objetivo = ObjetivoMision;
        tex_mision.Text = mision switch
        {
            Mission.Streak or Mission.Score => Formato(TextoMisiones + (int)mision, objetivo),
            _ when Missions.IsKnown(mision) => Texto(TextoMisiones + (int)mision),
            _ => "",
        };
    }
}
