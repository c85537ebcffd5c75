using CastleKeys.Platform;

namespace CastleKeys;

/// <summary>
/// Follows the level being played for the statistics: when it begins, how long it is played, and how it ends (with
/// the hints the controller counted on it). It sits on the controller's object; the controller tells it of a level's first deal and
/// of its end, and it writes the statistics then and only then (never per move).
///
/// The time counts while play is live on a dealt table and no panel covers it: the deal's and the end's staging,
/// the mission message and a paused game do not count. It follows the engine's clock, so a rest of the desktop
/// loop (nothing moving while the player thinks) counts in full.
/// </summary>
public sealed class StatisticsKeeper : Component
{
    /// <summary>One gap of the clock longer than this (a machine put to sleep) counts only this much.</summary>
    public const double LongestGap = 300;

    private principal _p = null!;
    private PlayerStatistics? _stats;
    private int _level = -1;
    private double _seconds;
    private double _last = double.NaN;

    public PlayerStatistics Statistics => _stats ??= new PlayerStatistics(Engine.Store);

    /// <summary>The level under way (0-based), or -1 between levels.</summary>
    public int Level => _level;

    /// <summary>Seconds the level under way has been played so far.</summary>
    public double Seconds => _seconds;

    public override void Start() => _p = GameObject.GetRequired<principal>();

    public override void Update()
    {
        double now = Time;
        double step = double.IsNaN(_last) ? 0 : Math.Clamp(now - _last, 0, LongestGap);
        _last = now;
        if (_level < 0 || _p is null) return;
        if (principal.juego_iniciado && _p.mesa_repartida && !_p.fin && !(_p.Paneles?.AnyOpen ?? false)) _seconds += step;
    }

    /// <summary>The first round of level <paramref name="level"/> is dealt: its clock starts from nothing.</summary>
    public void Begin(int level)
    {
        _level = level;
        _seconds = 0;
    }

    /// <summary>The level under way ended; returns the level's statistics after it.</summary>
    public LevelStatistics End(int level, bool won, int stockLeft)
    {
        int hints = _level == level && _p is not null ? _p.HintsUsed : 0;
        Statistics.Record(new LevelEnd(level, won, (int)Math.Round(_seconds), stockLeft, hints));
        _level = -1;
        return Statistics.Level(level);
    }

    /// <summary>
    /// The table is gathered for a new level while one is under way (restart, another level chosen): a level the
    /// player had made a move on counts as played and lost, one left untouched is forgotten.
    /// </summary>
    public void Leave(bool moved)
    {
        if (_level < 0) return;
        if (moved) End(_level, won: false, stockLeft: 0);
        _level = -1;
    }
}
