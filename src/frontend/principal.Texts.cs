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

    /// <summary>Applies the current language to the logo and the 25 fixed labels.</summary>
    public virtual void carga_lengua()
    {
        var logoRenderer = logo.GetComponent<Platform.MeshRenderer>();
        if (logoRenderer is not null) logoRenderer.SharedMaterial = mate_lengua[lengua ? 0 : 1];
        for (int k = 0; k <= 12; k++) SetLabel(k, Texto(k));
        for (int k = 15; k <= 24; k++) SetLabel(k, Texto(k + 4));
        SetLabel(13, Texto(musica == 1 ? 16 : 15));
        SetLabel(14, Texto(sonido == 1 ? 18 : 17));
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
        cards_left.Text = carta_actual >= 2 ? (carta_actual - 1).ToString(CultureInfo.InvariantCulture) : "";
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
