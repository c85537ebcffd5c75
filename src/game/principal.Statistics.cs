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
        // A winning line shown after a loss is no level of the player's: the loss and its record stay.
        if (MostrandoLinea) return;
        Estadisticas?.Begin(level);
        if (tex_estadisticas is not null) tex_estadisticas.Text = "";
    }
}

// The statistics panel's reach into the panels and the level text.
public partial class principal
{
    public SceneObject base_estadisticas = null!;
    public SceneObject base_borrar_estadisticas = null!;

    /// <summary>Slides a panel in on top of the stack; Escape then does <paramref name="close"/>.</summary>
    public void AbrePanel(string name, SceneObject panel, Action close) => OpenPanel(name, panel, close);

    /// <summary>Takes a panel off the stack and slides it out.</summary>
    public void CierraPanel(string name, SceneObject panel) => ClosePanel(name, panel);

    /// <summary>Level <paramref name="level"/>'s mission in the HUD's words ("Streak of 7"), "" for a level line that does not read.</summary>
    public string TextoMision(int level)
    {
        var line = LevelLine.Parse(level >= 0 && level < arrayt.Length ? arrayt[level] : null, level);
        if (!line.IsValid || !Missions.IsKnown(line.Mission)) return "";
        int target = LevelLine.TryInt(line.ArgumentList.Count > 0 ? line.ArgumentList[0] : line.Argument, out int v) ? v : 0;
        return line.Mission is Mission.Streak or Mission.Score
            ? Formato(TextoMisiones + (int)line.Mission, target)
            : Texto(TextoMisiones + (int)line.Mission);
    }
}
