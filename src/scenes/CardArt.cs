namespace CastleKeys.Scenes;

/// <summary>What a card looks like: the faces are drawn by the host from this description.</summary>
public readonly record struct CardLook(int Number, string Rank, Suit Suit, bool Red, bool Joker)
{
    /// <summary>The suit's symbol as a character of the card font.</summary>
    public char Symbol => Suit switch
    {
        Suit.Spades => '♠',
        Suit.Hearts => '♥',
        Suit.Clubs => '♣',
        Suit.Diamonds => '♦',
        _ => '★',
    };
}

public enum Suit { Spades, Hearts, Clubs, Diamonds, None }

public static class CardArt
{
    public const int JokerNumber = 53;

    /// <summary>Texture key of a card's face ("card:1" .. "card:53").</summary>
    public static string FaceTexture(int number) => "card:" + number;

    public const string BackTexture = "back";

    /// <summary>Paper for the panels, in its own colour.</summary>
    public const string PanelTexture = "panel";

    /// <summary>A white bevel, lit from above, that a button's colour tints.</summary>
    public const string ButtonTexture = "button";

    /// <summary>
    /// The setting that holds how the deck is printed: bit 0 four colours (diamonds blue, clubs green), bit 1 large
    /// corner indices. The host reads it and paints the cards again when it changes.
    /// </summary>
    public const string DeckStyleSetting = "deck_style";

    /// <summary>
    /// The look of card number 1..52 (53 is the joker): the rank is the number mod 13 (1 ace, 11 jack,
    /// 12 queen, 0 king), the suit (number - 1) / 13, with red and black suits alternating.
    /// </summary>
    public static CardLook Describe(int number)
    {
        if (number == JokerNumber) return new CardLook(number, "★", Suit.None, true, true);
        if (number is < 1 or > 52) throw new ArgumentOutOfRangeException(nameof(number));
        int rank = number % 13;
        string label = rank switch { 1 => "A", 11 => "J", 12 => "Q", 0 => "K", _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var suit = (Suit)((number - 1) / 13);
        return new CardLook(number, label, suit, suit is Suit.Hearts or Suit.Diamonds, false);
    }
}

/// <summary>Texture keys of the story world, painted by the host.</summary>
public static class WorldTextures
{
    public const string Sky = "world:sky";
    public const string Grass = "world:grass";
    public const string Sand = "world:sand";
    public const string Snow = "world:snow";
    public const string Rock = "world:rock";
    public const string Water = "world:water";
    public const string Gravel = "world:gravel";
}
