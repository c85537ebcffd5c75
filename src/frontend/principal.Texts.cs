using System.Globalization;
using System.Text;

namespace CastleKeys;

// The words on screen: the current language's text table, the live counters, and the mission message's wrap.
public partial class principal
{
    /// <summary>The current language's text table: Spanish when <see cref="lengua"/>, else English.</summary>
    public string[] Textos => lengua ? textos_espa : textos_ingles;

    /// <summary>Entry k of the current text table ("" when the table is short).</summary>
    public string Texto(int k)
    {
        var t = Textos;
        return k >= 0 && k < t.Length ? t[k] : "";
    }

    /// <summary>
    /// The entries that are filled in with numbers: how many each takes, and the game's own words for them in
    /// Spanish and English, used in place of a table's entry that would not take its numbers.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, (int Valores, string Es, string En)> TextosConValores = new Dictionary<int, (int, string, string)>
    {
        [TextoDerrota + 1] = (2, "No hay puntos suficientes: {0} de {1}.\nVuelve a intentarlo.", "Not enough points: {0} of {1}.\nTry the level again."),
        [TextoRonda] = (2, "¡Ronda {0} de {1} superada!", "Round {0} of {1} cleared!"),
        [TextoSala] = (1, "¡Sala {0} completa: 16 de 16 llaves!", "Room {0} complete: 16 of 16 keys!"),
        [TextoBonos] = (2, "Comodín guardado: +{0}    Cartas restantes: +{1}", "Joker kept: +{0}    Cards left: +{1}"),
        [TextoMejor] = (1, "Mejor puntuación del nivel: {0}", "Best for this level: {0}"),
        [TextoNivel] = (1, "Nivel {0}", "Level {0}"),
        [TextoMisiones + (int)Mission.Streak] = (1, "Racha de {0}", "Streak of {0}"),
        [TextoMisiones + (int)Mission.Score] = (1, "{0} puntos", "Score {0}"),
        [TextoNivelCerrado] = (2, "El nivel {0} todavía está cerrado: gana antes el nivel {1}.", "Level {0} is still locked: win level {1} first."),
        [TextoNoNivel] = (1, "Ese nivel no existe: elige uno del 1 al {0}.", "No such level: choose one from 1 to {0}."),
    };

    /// <summary>Whether <paramref name="text"/> takes <paramref name="values"/> numbers without failing (a placeholder past them, one left open, a bad format).</summary>
    public static bool TomaValores(string text, int values)
    {
        var args = new object[values];
        for (int i = 0; i < values; i++) args[i] = -1234567;
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, args);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Replaces each entry of <paramref name="table"/> that would not take its numbers with the game's own words,
    /// saying so once per entry; <paramref name="spanish"/> picks the language of those words.
    /// </summary>
    public static void CompruebaTextos(string[] table, bool spanish, Action<string> warn, string file)
    {
        foreach (var (k, (valores, es, en)) in TextosConValores)
        {
            if (k >= table.Length || TomaValores(table[k], valores)) continue;
            warn($"{file} line {k + 1} (\"{table[k]}\") does not take its {valores} value{(valores == 1 ? "" : "s")}; the game's own words are used");
            table[k] = spanish ? es : en;
        }
    }

    /// <summary>
    /// Entry <paramref name="k"/> filled in with <paramref name="args"/>. Tables read from files were checked when
    /// read; one set in any other way that does not take its numbers shows the game's own words instead.
    /// </summary>
    private string Formato(int k, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Texto(k), args);
        }
        catch (FormatException) when (TextosConValores.TryGetValue(k, out var own))
        {
            return string.Format(CultureInfo.InvariantCulture, lengua ? own.Es : own.En, args);
        }
    }

    /// <summary>Applies the current language to the logo and the 25 fixed labels.</summary>
    public virtual void carga_lengua()
    {
        var logoRenderer = logo.GetComponent<Platform.MeshRenderer>();
        if (logoRenderer is not null) logoRenderer.SharedMaterial = mate_lengua[lengua ? 0 : 1];
        for (int k = 0; k <= 12; k++) SetLabel(k, Texto(k));
        for (int k = 15; k <= 24; k++) SetLabel(k, Texto(k + 4));
        SetLabel(13, Texto(musica == 1 ? 16 : 15));
        SetLabel(14, Texto(sonido == 1 ? 18 : 17));
        SetLabel(25, Texto(TextoPista));
        PonGanables();
    }

    private void SetLabel(int k, string text)
    {
        if (k < UI_textos.Length && UI_textos[k] is not null) UI_textos[k].Text = text;
    }

    /// <summary>Rewrites the streak, score, round and cards-left counters.</summary>
    public virtual void actualiza_textos()
    {
        tex_seguidillas.Text = seguidillas.ToString(CultureInfo.InvariantCulture);
        tex_puntos.Text = puntos.ToString(CultureInfo.InvariantCulture);
        tex_rondas.Text = (nrondas + 1).ToString(CultureInfo.InvariantCulture);
        // An empty stock says 0; only a table that was never dealt (no stock at all) shows no count.
        cards_left.Text = carta_actual >= 1 ? (carta_actual - 1).ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Wraps a text at <paramref name="lineLength"/> characters: words are never cut, a line starts with one
    /// space, a continuation line's leading space does not count, and every paragraph ends with a newline.
    /// </summary>
    public static string ResolveTextSize(string input, int lineLength)
    {
        var result = new StringBuilder(input.Length + input.Length / Math.Max(1, lineLength) * 2 + 4);
        var line = new StringBuilder(lineLength + 16);
        int start = 0;
        while (true)
        {
            int end = input.IndexOf('\n', start);
            var paragraph = input.AsSpan(start, (end < 0 ? input.Length : end) - start);
            line.Clear();
            int w = 0;
            while (true)
            {
                int space = paragraph[w..].IndexOf(' ');
                var word = space < 0 ? paragraph[w..] : paragraph.Slice(w, space);
                // The candidate is the current line, one space and the word.
                if (line.Length + 1 + word.Length > lineLength)
                {
                    result.Append(line).Append("\n ");
                    line.Clear();
                    line.Append(word);
                }
                else
                {
                    line.Append(' ').Append(word);
                }
                if (space < 0) break;
                w += space + 1;
            }
            result.Append(line).Append('\n');
            if (end < 0) break;
            start = end + 1;
        }
        return result.ToString();
    }
}
