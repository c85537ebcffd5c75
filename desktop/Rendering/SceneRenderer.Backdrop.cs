using CastleKeys.Platform;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// When the world's picture is made while a table rides on it (software GL, frames painted where they change).
///
/// The picture is a window's worth of memory (32 MB at 3840x2160), and it pays only once cards fly: a flying card
/// then costs one copy of it plus the card. A table that is dealt and then only looked at never needs it, so until
/// the player plays (<see cref="Scene.PlayBegan"/>) the world and the table are painted live where a frame changes,
/// and a still table paints nothing at all.
///
/// Once play began, the picture is taken from the window at the next rest rather than painted: the window then
/// shows the world and the table at rest as the picture would hold them, with the interface over them. It is
/// copied a band a frame (a 4K window's copy takes software GL about 80 ms); only where the window shows something
/// else (the interface's items) is the picture then painted. Anything that changes meanwhile starts it again at the
/// next rest. Until it is whole, frames paint the world live as before play.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>The window's size while the last frame painted the world live for want of its picture; default when it did not.</summary>
    private (int Width, int Height) _backdropLive;

    /// <summary>The picture being taken from the window, and the rows (from the top) copied into it so far.</summary>
    private PassCache? _taking;

    private int _takenRows;

    /// <summary>Whether play began and the picture waits for frames at rest to be taken in.</summary>
    private bool _backdropWanted;

    /// <summary>
    /// Windows up to this many pixels (1280x720 and a little more) make the picture at once, as the table comes to
    /// rest: it is small there (3.7 MB at 1280x720), the start-up's first frame is the higher peak anyway, and the
    /// first draw then rides on it too.
    /// </summary>
    private const long SmallWindow = 1_000_000;

    /// <summary>Pixels copied from the window a frame (about 10 ms of software GL).</summary>
    private const int TakenPixels = 1_000_000;

    /// <summary>Parts the picture taken from the window may be painted in, before they are joined into one.</summary>
    private const int TakenParts = 24;

    /// <summary>
    /// Something other than the scene (an ad, the consent dialog) drew over the window last frame: the window's
    /// picture is then no picture of the scene, and the world's picture is painted as it always was.
    /// </summary>
    public bool WindowOverlaid { get; set; }

    /// <summary>The plans of the world and the table before they were held back this frame.</summary>
    private (PassPlan Back, PassPlan Rider) _heldPlans;

    /// <summary>
    /// Holds the world's picture back while a table rides on it and the picture is not made: both passes are
    /// painted live (the planner keeps its records, as if the picture held what it says). True when held.
    /// </summary>
    private bool HoldBackdrop()
    {
        _backdropWanted = false;
        if (_rider is null || _passes.Count < 2 || WindowOverlaid || (long)_width * _height <= SmallWindow)
        {
            DropTaking();
            return false;
        }
        var (back, backItems) = _passes[0];
        if (_caches.ContainsKey(back.Camera)) return false;
        var (rider, riderItems) = _passes[1];
        _heldPlans = (back, rider);
        _passes[0] = (back with { Cached = 0, Step = CacheStep.Keep }, backItems);
        _passes[1] = (rider with { Cached = 0, Step = CacheStep.Keep, OnBackdrop = false }, riderItems);
        return true;
    }

    /// <summary>
    /// Takes the next band of the world's picture from the window, when play began and the last frame and this one
    /// are alike and at rest. Once it is whole, the passes' plans are given back and the parts where the window
    /// showed something else are returned, to be painted into the picture this frame; null until then.
    /// </summary>
    private List<PixelRect>? TakeBackdropFromWindow(Scene scene)
    {
        if (!scene.PlayBegan) return null;
        var (back, rider) = _heldPlans;
        var (_, backItems) = _passes[0];
        var (_, riderItems) = _passes[1];
        bool still = _backdropLive == (_width, _height) && _damage.None && !_layers.Busy
            && back.Step == CacheStep.Keep && rider.Step == CacheStep.Keep;
        _stillFrames = still ? _stillFrames + 1 : 0;
        // A card that landed last is held once it has rested a frame or two: waiting for that spares a second
        // start. What never comes to rest is painted into the picture's parts as it is not there.
        bool recorded = back.Cached == backItems.Count && rider.Cached == riderItems.Count;
        if (!still || !recorded && _stillFrames < WaitForRest)
        {
            DropTaking();
            _backdropWanted = true;
            return null;
        }
        _backdropWanted = true;
        if (_taking is null)
        {
            // Made in a frame of its own: software GL clears a new texture whole.
            _taking = new PassCache();
            _taking.Ensure(_width, _height, null);
            _takenRows = 0;
            return null;
        }
        int rows = Math.Min(_height - _takenRows, Math.Max(1, TakenPixels / _width));
        _taking.TakeFromWindow([new PixelRect(0, _takenRows, _width, rows)], _height);
        _takenRows += rows;
        if (_takenRows < _height) return null;

        // What the window shows beside the world and the table at rest: the interface, and what is live.
        var parts = new List<PixelRect>();
        for (int p = 0; p < _passes.Count; p++)
        {
            var items = _passes[p].Items;
            int held = p == 0 ? back.Cached : p == 1 ? rider.Cached : 0;
            for (int i = held; i < items.Count; i++)
                if (Damage.ToRect(items[i].Bounds, _width, _height) is { } r) parts.Add(r);
        }
        Damage.Merge(parts, TakenParts);
        var cam = back.Camera;
        _caches[cam] = _taking;
        _taking = null;
        _passes[0] = (back, backItems);
        _passes[1] = (rider, riderItems);
        _backdropWanted = false;
        _stillFrames = 0;
        if (_repaintTrace) Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_planner.Frame}: picture taken from the window, {parts.Count} parts to paint, {parts.Sum(r => r.Area)} pixels");
        return parts;
    }

    /// <summary>Frames at rest waited for the last items to be held before the picture is taken without them.</summary>
    private const int WaitForRest = 4;

    private int _stillFrames;

    private void DropTaking()
    {
        _taking?.Dispose();
        _taking = null;
    }
}
