namespace CastleKeys.Tests;

/// <summary>
/// The rank rule's cases, shared by the game's moves and the solver's rules so both are held to the same
/// table: base card number, card number, whether the card may go on the base card.
/// </summary>
public static class RankRuleCases
{
    public static TheoryData<int, int, bool> All => new()
    {
        { 13, 1, true }, { 13, 12, true }, { 13, 14, true }, { 13, 25, true }, { 13, 26, false },
        { 1, 13, true }, { 1, 2, true }, { 1, 26, true }, { 1, 15, true }, { 1, 14, false }, { 1, 3, false },
        { 12, 52, true }, { 20, 45, true }, { 20, 48, false }, { 7, 9, false },
    };
}
