using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>The objects of the statistics panel and of the question before a reset (made by the scene builder).</summary>
public sealed class StatisticsParts
{
    public SceneObject Panel = null!, Ask = null!;
    public TextObject Title = null!, Empty = null!, Range = null!, Question = null!, Yes = null!, No = null!;
    public TextObject? MenuCaption, ResetCaption;
    public readonly TextObject[] TotalValues = new TextObject[StatisticsView.TotalCells];
    public readonly TextObject[] TotalNames = new TextObject[StatisticsView.TotalCells];
    public readonly TextObject[] Headers = new TextObject[StatisticsView.Columns];
    public readonly float[] ColumnX = new float[StatisticsView.Columns];
    public readonly TextObject[,] Cells = new TextObject[StatisticsView.VisibleRows, StatisticsView.Columns];
    public StatisticsChart Chart = null!;
}

/// <summary>The columns of the table of levels played, in the order shown.</summary>
public enum StatisticsColumn { Level, Mission, Plays, Wins, BestScore, BestTime }

/// <summary>
/// The statistics panel: the totals, the chart of the win rate by room beside the fair player's, and a table of the
/// levels played that sorts by any column (a header pressed, by mouse or by the keyboard's focus ring; pressed again
/// it turns the order round) and scrolls a page at a time. Opened from the menu or with S; one panel of the stack.
/// Options' "Reset statistics" asks first, then forgets the statistics and keeps the progress.
/// </summary>
public sealed class StatisticsView : Component
{
    public const int TotalCells = 6;
    public const int Columns = 6;
    public const int VisibleRows = 7;
    public const float RowHeight = 0.42f;

    /// <summary>The columns' widths in the panel's units (they fill its inner width).</summary>
    public static readonly float[] ColumnWidths = [1.1f, 4.1f, 1.15f, 1.15f, 1.35f, 1.35f];

    public const string PanelName = "statistics";
    public const string AskName = "reset";

    public StatisticsParts Parts = null!;

    private principal _p = null!;
    private readonly List<LevelStatistics> _rows = new();
    private string?[]? _missionWords;
    private bool _missionSpanish;
    private int _shownLanguage = -1;

    public StatisticsColumn SortColumn { get; private set; } = StatisticsColumn.Level;

    public bool Descending { get; private set; }

    /// <summary>The index of the first row shown.</summary>
    public int Top { get; private set; }

    /// <summary>The rows in the order shown (all of them, not only the page).</summary>
    public IReadOnlyList<LevelStatistics> Rows => _rows;

    public bool IsOpen => _p.Paneles?.IsOpen(PanelName) ?? false;

    private PlayerStatistics Stats => _p.Estadisticas!.Statistics;

    private bool Spanish => _p.lengua;

    public override void Start()
    {
        _p = GameObject.GetRequired<principal>();
        Parts.Panel.SetActive(false);
        Parts.Ask.SetActive(false);
    }

    public override void Update()
    {
        int language = Spanish ? 1 : 0;
        if (language != _shownLanguage)
        {
            _shownLanguage = language;
            Captions();
            if (IsOpen) Refresh();
        }
        var stack = _p.Paneles;
        if (stack is null || stack.InputTaken) return;
        // The wheel scrolls the table a few rows a notch while the panel is on top.
        float wheel = Engine.Input.Wheel;
        if (wheel != 0 && stack.Top == PanelName) ScrollRows(-(int)MathF.Round(wheel * WheelRows));
        // S opens the panel from the table or over another panel, and closes it again; not during the intro.
        if (Engine.Input.GetKeyDown(Key.S) && !_p.UI_skipintro.ActiveInHierarchy) abre_estadisticas_tecla();
    }

    private void abre_estadisticas_tecla()
    {
        if (IsOpen)
        {
            cierra_estadisticas();
            return;
        }
        if (_p.menu_sacado) _p.saca_menu();
        Open();
    }

    // ---- commands (the panel's buttons) -----------------------------------------------------------------

    /// <summary>The menu's Statistics button: the menu goes, the panel comes (or goes, when it is up).</summary>
    public void abre_estadisticas()
    {
        _p.saca_menu();
        if (IsOpen)
        {
            cierra_estadisticas();
            return;
        }
        Open();
    }

    public void cierra_estadisticas() => _p.CierraPanel(PanelName, Parts.Panel);

    /// <summary>A header pressed: sorts by its column, or turns the order round when it is the column already.</summary>
    public void ordena_estadisticas(int column)
    {
        if (column is < 0 or >= Columns) return;
        var c = (StatisticsColumn)column;
        if (c == SortColumn)
        {
            Descending = !Descending;
        }
        else
        {
            SortColumn = c;
            // Counts and scores read best from the top; the level, the mission and the time from the least.
            Descending = c is StatisticsColumn.Plays or StatisticsColumn.Wins or StatisticsColumn.BestScore;
        }
        Top = 0;
        Sort();
        Fill();
        _p.sound(0);
    }

    /// <summary>A page up (-1) or down (1).</summary>
    public void desplaza_estadisticas(int direction)
    {
        if (ScrollRows(Math.Sign(direction) * VisibleRows)) _p.sound(0);
    }

    /// <summary>Rows the wheel scrolls a notch.</summary>
    public const int WheelRows = 3;

    /// <summary>Moves the first row shown by <paramref name="rows"/>, within the table; false when it stood at that end.</summary>
    public bool ScrollRows(int rows)
    {
        int last = Math.Max(0, _rows.Count - VisibleRows);
        int top = Math.Clamp(Top + rows, 0, last);
        if (top == Top) return false;
        Top = top;
        Fill();
        return true;
    }

    /// <summary>Options' Reset statistics: asks first.</summary>
    public void pregunta_borrar_estadisticas()
    {
        Parts.Question.Text = Words.Question(Spanish);
        _p.AbrePanel(AskName, Parts.Ask, cierra_borrar_estadisticas);
    }

    public void cierra_borrar_estadisticas() => _p.CierraPanel(AskName, Parts.Ask);

    /// <summary>The reset, answered yes: the statistics go, progress and scores stay.</summary>
    public void borra_estadisticas()
    {
        Stats.Reset();
        cierra_borrar_estadisticas();
        if (IsOpen) Refresh();
        _p.aviso(Words.ResetDone(Spanish));
    }

    // ---- what the panel shows ---------------------------------------------------------------------------

    private void Open()
    {
        Top = 0;
        Refresh();
        _p.AbrePanel(PanelName, Parts.Panel, cierra_estadisticas);
    }

    /// <summary>Reads the statistics afresh and writes the whole panel.</summary>
    public void Refresh()
    {
        var s = Stats;
        var t = s.Totals;
        var sp = Spanish;
        string[] values =
        [
            PlayerStatistics.Number(t.Played, sp),
            PlayerStatistics.Number(t.Won, sp) + (t.Played > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({t.WinPercent}%)") : ""),
            PlayerStatistics.Number(t.Streak, sp),
            PlayerStatistics.Number(t.LongestStreak, sp),
            PlayerStatistics.Number(t.LongestLosingStreak, sp),
            PlayerStatistics.Duration(t.SecondsPlayed),
        ];
        for (int i = 0; i < TotalCells; i++) Parts.TotalValues[i].Text = values[i];
        _rows.Clear();
        _rows.AddRange(s.Listed());
        Sort();
        Top = Math.Clamp(Top, 0, Math.Max(0, _rows.Count - VisibleRows));
        Fill();
        Parts.Chart.Show(StatisticsChart.Rates(_rows, FairRates.Percent, RuleBook.Campaign.LevelsPerRoom), Words.Chart(sp));
    }

    private void Sort()
    {
        // Ties keep level order, so the table reads the same every time.
        Comparison<LevelStatistics> by = SortColumn switch
        {
            StatisticsColumn.Mission => (a, b) => string.CompareOrdinal(MissionOf(a.Level), MissionOf(b.Level)),
            StatisticsColumn.Plays => (a, b) => a.Plays.CompareTo(b.Plays),
            StatisticsColumn.Wins => (a, b) => a.Wins.CompareTo(b.Wins),
            StatisticsColumn.BestScore => (a, b) => a.BestScore.CompareTo(b.BestScore),
            StatisticsColumn.BestTime => (a, b) => a.BestSeconds.CompareTo(b.BestSeconds),
            _ => (a, b) => a.Level.CompareTo(b.Level),
        };
        bool descending = Descending;
        bool byTime = SortColumn == StatisticsColumn.BestTime;
        _rows.Sort((a, b) =>
        {
            // A level never won has no time: it goes after the timed ones whichever way they run.
            if (byTime && a.Won != b.Won) return a.Won ? -1 : 1;
            int c = by(a, b);
            if (descending) c = -c;
            return c != 0 ? c : a.Level.CompareTo(b.Level);
        });
    }

    private void Fill()
    {
        var sp = Spanish;
        for (int r = 0; r < VisibleRows; r++)
        {
            int i = Top + r;
            bool has = i < _rows.Count;
            var row = has ? _rows[i] : default;
            for (int c = 0; c < Columns; c++)
                Parts.Cells[r, c].Text = has ? Cell(row, (StatisticsColumn)c, sp) : "";
        }
        Parts.Empty.Text = _rows.Count == 0 ? Words.Empty(sp) : "";
        Parts.Range.Text = _rows.Count == 0 ? "" : Words.Range(Top + 1, Math.Min(_rows.Count, Top + VisibleRows), _rows.Count, sp);
        for (int c = 0; c < Columns; c++)
        {
            string name = Words.Header((StatisticsColumn)c, sp);
            Parts.Headers[c].Text = (StatisticsColumn)c == SortColumn ? name + (Descending ? " ↓" : " ↑") : name;
        }
    }

    private string Cell(LevelStatistics s, StatisticsColumn c, bool sp) => c switch
    {
        StatisticsColumn.Level => (s.Level + 1).ToString(CultureInfo.InvariantCulture),
        StatisticsColumn.Mission => MissionOf(s.Level),
        StatisticsColumn.Plays => PlayerStatistics.Number(s.Plays, sp),
        StatisticsColumn.Wins => PlayerStatistics.Number(s.Wins, sp),
        StatisticsColumn.BestScore => s.BestScore > 0 ? PlayerStatistics.Number(s.BestScore, sp) : "–",
        _ => s.Won ? PlayerStatistics.Duration(s.BestSeconds) : "–",
    };

    /// <summary>The level's mission in the words the HUD uses for it, read from the level's line the first time it is asked.</summary>
    private string MissionOf(int level)
    {
        if (level < 0 || level >= PlayerStatistics.Levels) return "";
        if (_missionWords is null || _missionSpanish != Spanish)
        {
            _missionSpanish = Spanish;
            _missionWords = new string?[PlayerStatistics.Levels];
        }
        return _missionWords[level] ??= _p.TextoMision(level);
    }

    private void Captions()
    {
        bool sp = Spanish;
        Parts.Title.Text = Words.Title(sp);
        for (int i = 0; i < TotalCells; i++) Parts.TotalNames[i].Text = Words.Total(i, sp);
        if (Parts.MenuCaption is not null) Parts.MenuCaption.Text = Words.Title(sp);
        if (Parts.ResetCaption is not null) Parts.ResetCaption.Text = Words.Reset(sp);
        Parts.Yes.Text = sp ? "Borrar" : "Reset";
        Parts.No.Text = sp ? "Conservar" : "Keep";
        Parts.Question.Text = Words.Question(sp);
        Fill();
    }

    /// <summary>The panel's words in both languages.</summary>
    public static class Words
    {
        public static string Title(bool sp) => sp ? "Estadísticas" : "Statistics";

        public static string Reset(bool sp) => sp ? "Borrar estadísticas" : "Reset statistics";

        public static string ResetDone(bool sp) => sp ? "Estadísticas borradas" : "Statistics reset";

        public static string Question(bool sp) => sp
            ? "¿Borrar todas las estadísticas?\nLos niveles abiertos, las llaves y las puntuaciones se conservan."
            : "Forget all statistics?\nOpen levels, keys and scores stay.";

        public static string Empty(bool sp) => sp ? "Aún no has jugado ningún nivel." : "No level played yet.";

        public static string Total(int i, bool sp) => (sp
            ? new[] { "Jugadas", "Ganadas", "Racha", "Mejor racha", "Peor racha", "Tiempo de juego" }
            : new[] { "Played", "Won", "Streak", "Best streak", "Longest losing", "Time played" })[i];

        public static string Header(StatisticsColumn c, bool sp) => (sp
            ? new[] { "Nivel", "Misión", "Jugadas", "Ganadas", "Récord", "Tiempo" }
            : new[] { "Level", "Mission", "Plays", "Wins", "Best", "Time" })[(int)c];

        public static string Range(int first, int last, int count, bool sp) => sp
            ? string.Create(CultureInfo.InvariantCulture, $"{first}–{last} de {count}")
            : string.Create(CultureInfo.InvariantCulture, $"{first}–{last} of {count}");

        public static ChartWords Chart(bool sp) => sp
            ? new ChartWords("Victorias por sala", "Tú", "Buen jugador (estimación)", "Sala")
            : new ChartWords("Win rate by room", "You", "Good player (estimate)", "Room");
    }
}
