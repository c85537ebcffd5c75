using CastleKeys.Platform;

namespace CastleKeys;

// The statistics' side of the level flow: a level's first deal, its end, a level left unfinished.
public partial class principal
{
    private StatisticsKeeper? _estadisticas;

    /// <summary>What follows the level under way for the statistics (null in a scene built without it).</summary>
    public StatisticsKeeper? Estadisticas => _estadisticas ??= GameObject.GetComponent<StatisticsKeeper>();

    /// <summary>The result panel's line of the player's record of the level just ended ("Won 3 of 5 · best 1,250 · best time 0:41").</summary>
    public TextObject? tex_estadisticas;

    /// <summary>Records the end of level <paramref name="level"/> and puts the player's record of it on the result panel.</summary>
    private void CuentaFin(int level, bool won, int stockLeft)
    {
        if (Estadisticas is not { } keeper) return;
        var after = keeper.End(level, won, stockLeft);
        if (tex_estadisticas is not null) tex_estadisticas.Text = PlayerStatistics.ResultLine(after, lengua);
    }

    /// <summary>
    /// The result line of a loss not yet kept (a stuck table, which an undo can still take back): the record as it
    /// will read once the loss is left. The loss itself is kept when the table is gathered for the next deal.
    /// </summary>
    private void PreviewFin(int level)
    {
        if (Estadisticas is not { } keeper || tex_estadisticas is null) return;
        var now = keeper.Statistics.Level(level);
        tex_estadisticas.Text = PlayerStatistics.ResultLine(now with { Plays = now.Plays + 1 }, lengua);
    }

    /// <summary>A level's first deal: its clock starts, and the last level's record leaves the message panel.</summary>
    private void EmpiezaNivel(int level)
    {
        Estadisticas?.Begin(level);
        if (tex_estadisticas is not null) tex_estadisticas.Text = "";
    }
}
