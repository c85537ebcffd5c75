using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// The words of the options panel that follow a setting rather than the language alone: the language button,
/// the full-screen button (it follows the window, so F11 shows there too) and the two volume levels. It sits on
/// the controller's object and rewrites a caption only when what it says changes.
/// </summary>
public sealed class OptionRows : Component
{
    public const int TextoIdioma = 52;
    public const int TextoPantalla = 53;

    public principal? Controller;
    public TextObject? Language;
    public TextObject? FullScreen;
    public TextObject? MusicLevel;
    public TextObject? SoundLevel;

    public override void Update()
    {
        var p = Controller;
        if (p is null) return;
        Set(Language, p.Texto(TextoIdioma));
        Set(FullScreen, p.Texto(TextoPantalla + (Engine.Window.Showing ? 1 : 0)));
        Set(MusicLevel, Percent(p.musica == 1 ? p.volumen_musica : 0));
        Set(SoundLevel, Percent(p.sonido == 1 ? p.volumen_sonido : 0));
    }

    private static string Percent(int level) => level.ToString(CultureInfo.InvariantCulture) + "%";

    private static void Set(TextObject? caption, string text)
    {
        if (caption is not null && caption.Text != text) caption.Text = text;
    }
}
