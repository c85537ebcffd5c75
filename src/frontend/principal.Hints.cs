namespace CastleKeys;

// Hints and the words they use; the search itself runs in the hint component (frontend/HintPlay.cs).
public partial class principal
{
    /// <summary>The first of the hint and deal texts: the Hint button's label.</summary>
    public const int TextoPista = 61;

    /// <summary>Hints given in the level being played, all its rounds together; a new level starts again at 0.</summary>
    public int HintsUsed { get; set; }
}
