// Written by `levelcheck --report` with docs/difficulty.md; do not edit by hand.
namespace CastleKeys;

/// <summary>The fair player's win rate of every level in whole percent, from the difficulty report's deals.</summary>
public static class FairRates
{
    /// <summary>Level index 0..159 to the share of the report's deals the fair player wins, in percent.</summary>
    public static readonly int[] Percent =
    [
        99, 93, 93, 97, 89, 88, 90, 89, 88, 84, 83, 85, 81, 83, 80, 77,
        100, 89, 84, 86, 82, 85, 81, 81, 77, 79, 78, 80, 74, 75, 74, 73,
        95, 84, 81, 78, 76, 79, 80, 77, 69, 72, 79, 71, 63, 71, 67, 71,
        89, 78, 73, 88, 71, 54, 95, 73, 74, 69, 61, 57, 63, 46, 57, 61,
        78, 70, 72, 62, 65, 57, 62, 62, 62, 61, 58, 58, 59, 59, 57, 47,
        82, 66, 61, 62, 58, 58, 69, 57, 58, 53, 53, 63, 32, 41, 52, 48,
        88, 61, 55, 55, 53, 52, 65, 51, 48, 44, 48, 48, 33, 45, 41, 43,
        79, 57, 52, 49, 50, 49, 46, 42, 43, 41, 40, 45, 39, 39, 38, 42,
        71, 46, 41, 47, 45, 44, 42, 39, 43, 39, 44, 34, 35, 36, 39, 32,
        55, 44, 39, 40, 35, 46, 27, 33, 38, 32, 31, 41, 29, 30, 25, 25,
    ];
}
