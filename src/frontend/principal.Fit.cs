using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys;

// The table's frame for the level being dealt: where the stock row goes and what the felt covers. The
// table camera and the HUD follow it (TableFit).
public partial class principal
{
    /// <summary>The stock row's node: the slots and the stock's count hang under it.</summary>
    public SceneObject fila_mesa = null!;

    /// <summary>The felt of the level on the table (world x and z); the camera frames it.</summary>
    public Rect marco_mesa = TableFrame.Felt(TableFrame.LevelBox(Array.Empty<LevelRecord>(), TableLayout.Layout(4, 3)));

    /// <summary>Counts the frames made: a new one asks the camera to frame the table again.</summary>
    public int marco_version;

    /// <summary>The level's cards on the table (world x and z), as last framed.</summary>
    public Rect cartas_mesa;

    /// <summary>The level's cards and the stock row together (world x and z), as last framed.</summary>
    public Rect marco_cartas;

    /// <summary>
    /// Frames the table for a level about to be dealt: the stock row moves just below the level's lowest card,
    /// centred under its cards, and everything on the stock and at the joker's home goes with it. Called at the
    /// start of a deal, when every card has just been gathered on the stock.
    /// </summary>
    public void coloca_fila(LevelLine line, (float Escx, float Centrox, float Escy) layout)
    {
        cartas_mesa = TableFrame.LevelBox(line.Records, layout);
        float dz = TableFrame.RowZ(cartas_mesa) - pos_mazo.Z;
        float dx = TableFrame.RowShift(cartas_mesa) - fila_mesa.LocalPosition.X;
        if (MathF.Abs(dz) > 1e-5f || MathF.Abs(dx) > 1e-5f)
        {
            var shift = new Vector3(dx, 0, dz);
            pos_mazo += shift;
            pos_mazo2 += shift;
            pos_mazo3 += shift;
            pos_mazo4 += shift;
            fila_mesa.LocalPosition += shift;
            _r[0].Position += shift;
            for (int n = 1; n <= 52; n++)
            {
                var actor = Actor(n);
                if (actor.es_mazo) _r[n].Position = pos_mazo;
                else _r[n].Position += shift; // a card on the base pile from the last deal
            }
            _r[53].Position += shift;
            if (llave.Parent is null) llave.Position += shift;
        }
        marco_cartas = TableFrame.CardsBox(cartas_mesa);
        marco_mesa = TableFrame.Felt(cartas_mesa);
        marco_version++;
    }
}
