using CastleKeys.Platform;

namespace CastleKeys;

// F1's help panel: the rules in a few lines and the keys, in the language of the game.
public partial class principal
{
    public const int TextoAyuda = 56;

    public SceneObject base_ayuda = null!;

    /// <summary>The help panel's title, rules and keys.</summary>
    public TextObject[] tex_ayuda = Array.Empty<TextObject>();

    public bool ayuda_sacada;

    public virtual void abre_ayuda()
    {
        if (ayuda_sacada)
        {
            cierra_ayuda();
            return;
        }
        for (int i = 0; i < tex_ayuda.Length; i++) tex_ayuda[i].Text = Texto(TextoAyuda + i);
        ayuda_sacada = true;
        OpenPanel("help", base_ayuda, cierra_ayuda);
    }

    public virtual void cierra_ayuda()
    {
        if (!ayuda_sacada) return;
        ayuda_sacada = false;
        ClosePanel("help", base_ayuda);
    }
}
