namespace CastleKeys.Scenes;

/// <summary>The name of a picture a scene asks the host for; the host paints one for every key in <see cref="TextureKeys.All"/>.</summary>
public readonly record struct TextureKey(string Name)
{
    public static implicit operator string(TextureKey key) => key.Name;

    public override string ToString() => Name;
}

/// <summary>Every picture the scenes use, named once for the scene builders and the host's painter alike.</summary>
public static class TextureKeys
{
    public static readonly TextureKey Back = new("back");
    public static readonly TextureKey Felt = new("felt");
    public static readonly TextureKey LogoSpanish = new("logo:es");
    public static readonly TextureKey LogoEnglish = new("logo:en");

    /// <summary>White icons the interface tints (painted with the interface's own icons).</summary>
    public static readonly TextureKey LockIcon = new("icon:lock");
    public static readonly TextureKey StarIcon = new("icon:star");

    /// <summary>A card's face, 1..52, 53 the joker.</summary>
    public static TextureKey Face(int number) => number is >= 1 and <= CardArt.JokerNumber
        ? new("card:" + number)
        : throw new ArgumentOutOfRangeException(nameof(number));

    public static IEnumerable<TextureKey> All
    {
        get
        {
            for (int n = 1; n <= CardArt.JokerNumber; n++) yield return Face(n);
            yield return Back;
            yield return Felt;
            yield return LogoSpanish;
            yield return LogoEnglish;
        }
    }
}
