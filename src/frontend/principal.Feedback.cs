using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys;

// What the player is told when a move is refused.
public partial class principal
{
    /// <summary>The sound of a refused play (a new effect after the seven the table and panels use).</summary>
    public const int SonidoRechazo = 8;

    /// <summary>Turns of the refusal's wobble, in degrees about the card's upright axis, one every 40 ms.</summary>
    private static readonly float[] Sacudida = { 7f, -6f, 5f, -4f, 2f, -1f };

    /// <summary>A card tapped that may not be played: the refused sound, and the card shakes its head.</summary>
    public virtual void rechaza(int i)
    {
        sound(SonidoRechazo);
        string name = "sacude " + i;
        if (IsSequenceRunning(name)) return;
        StartSequence(name, Sacude(_r[i]));
    }

    /// <summary>
    /// Turns the card a little to and fro about its upright axis and back exactly to where it was. Only that
    /// one angle is touched, so a flip or a move that starts meanwhile keeps its own.
    /// </summary>
    private static IEnumerator Sacude(SceneObject card)
    {
        float rest = card.LocalEulerAngles.Y;
        foreach (float a in Sacudida)
        {
            card.LocalEulerAngles = card.LocalEulerAngles with { Y = rest + a };
            yield return Wait.Seconds(0.04);
        }
        card.LocalEulerAngles = card.LocalEulerAngles with { Y = rest };
    }
}
