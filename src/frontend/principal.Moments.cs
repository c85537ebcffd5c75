using System.Collections;
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys;

// A mission's goal reached during play is shown at once: the HUD's mission cell takes a tick, glows and swells
// for a moment, and a short chime sounds. The streak target, the golden card played inside its streak and the
// key taken each have theirs; the tick stays until the next deal writes the mission afresh.
public partial class principal
{
    /// <summary>The chime of a mission's goal reached.</summary>
    public const int SonidoMision = 9;

    public const string Marca = "✓ ";

    /// <summary>The glow behind the mission cell.</summary>
    public SceneObject? brillo_mision;

    /// <summary>The goals shown so far in this deal (one moment each).</summary>
    public int momentos;

    private static readonly Color MisionLograda = Color.FromBytes(140, 230, 120);

    /// <summary>Shows that a goal of the mission was reached: once per goal and deal.</summary>
    public virtual void momento_mision()
    {
        momentos++;
        sound(SonidoMision);
        if (!tex_mision.Text.StartsWith(Marca, StringComparison.Ordinal)) tex_mision.Text = Marca + tex_mision.Text;
        tex_mision.Color = MisionLograda;
        StopSequence(nameof(Brilla));
        StartSequence(nameof(Brilla), Brilla());
    }

    /// <summary>The glow swells and fades over 0.8 s and the cell grows a fifth and back.</summary>
    private IEnumerator Brilla()
    {
        var cell = tex_mision.GameObject.Parent;
        var glow = brillo_mision;
        var material = glow?.GetComponent<MeshRenderer>()?.SharedMaterial;
        glow?.SetActive(true);
        try
        {
            const int steps = 24;
            for (int i = 1; i <= steps; i++)
            {
                float t = i / (float)steps;
                float bump = MathF.Sin(t * MathF.PI);
                if (material is not null) material.Color = material.Color with { A = 0.55f * bump };
                if (cell is not null) cell.LocalScale = new Vector3(1 + 0.2f * bump, 1 + 0.2f * bump, 1);
                yield return Wait.Seconds(0.8 / steps);
            }
        }
        finally
        {
            if (cell is not null) cell.LocalScale = Vector3.One;
            glow?.SetActive(false);
        }
    }

    /// <summary>The mission written again (in another language) keeps the tick of the goals already shown.</summary>
    private void RepiteMarca(int shown)
    {
        momentos = shown;
        tex_mision.Text = Marca + tex_mision.Text;
        tex_mision.Color = MisionLograda;
    }

    /// <summary>A new deal: the mission is written afresh, without the tick and in its own colour.</summary>
    private void OlvidaMomentos()
    {
        momentos = 0;
        StopSequence(nameof(Brilla));
        tex_mision.Color = Scenes.Palette.Cream;
    }
}
