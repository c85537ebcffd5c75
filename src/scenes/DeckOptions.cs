using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The two deck buttons of the options panel: a four-colour deck (diamonds blue, clubs green) and large corner
/// indices, for players who find the cards hard to tell apart. Each press flips its bit of the stored deck style
/// (<see cref="CardArt.DeckStyleSetting"/>); the host paints the cards again when it sees the change. It sits on
/// the controller's object, where the buttons send their commands.
/// </summary>
internal sealed class DeckOptions : Component
{
    public const int FourColours = 1;
    public const int LargeIndex = 2;

    public principal? Controller;
    public TextObject? FourColoursCaption;
    public TextObject? LargeIndexCaption;

    private int _shownCode = -1;
    private bool _shownSpanish;

    public void cuatro_colores() => Flip(FourColours);

    public void indices_grandes() => Flip(LargeIndex);

    public override void Update()
    {
        int code = Engine.Store.GetInt(CardArt.DeckStyleSetting);
        bool spanish = Controller?.lengua ?? false;
        if (code == _shownCode && spanish == _shownSpanish) return;
        (_shownCode, _shownSpanish) = (code, spanish);
        if (FourColoursCaption is not null) FourColoursCaption.Text = Caption(FourColours, code, spanish);
        if (LargeIndexCaption is not null) LargeIndexCaption.Text = Caption(LargeIndex, code, spanish);
    }

    private void Flip(int bit)
    {
        int code = Engine.Store.GetInt(CardArt.DeckStyleSetting) ^ bit;
        Engine.Store.SetInt(CardArt.DeckStyleSetting, code);
        Update();
    }

    /// <summary>A button's words: what it turns, and whether it is on now.</summary>
    public static string Caption(int bit, int code, bool spanish)
    {
        bool on = (code & bit) != 0;
        return (bit, spanish) switch
        {
            (FourColours, true) => on ? "Cuatro colores: sí" : "Cuatro colores: no",
            (FourColours, false) => on ? "Four colours: on" : "Four colours: off",
            (_, true) => on ? "Índices grandes: sí" : "Índices grandes: no",
            _ => on ? "Large index: on" : "Large index: off",
        };
    }
}
