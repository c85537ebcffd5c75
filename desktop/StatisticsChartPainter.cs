using System.Numerics;
using CastleKeys.Desktop.Art;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using SkiaSharp;

namespace CastleKeys.Desktop;

/// <summary>
/// Keeps the statistics chart's picture painted at the size the chart is shown at and for what it holds. Each frame
/// it measures the chart on screen (one matrix, no walk over the scene); when the chart's data moved, or its size
/// changed and held for two frames (a window being dragged paints once), the picture is painted on a worker and
/// handed to GL on the main thread when it is done. The panel at rest costs nothing more than a still table.
/// </summary>
internal sealed class StatisticsChartPainter(FontSet fonts)
{
    /// <summary>The picture this painter keeps.</summary>
    public const string Key = StatisticsChart.TextureKey;

    private StatisticsChart? _chart;
    private Camera? _camera;
    private Scene? _scene;
    private Task<Picture>? _pending;
    private (int W, int H, int Version) _painted = (0, 0, -1), _pendingFor;
    private (int W, int H) _lastSize;

    /// <summary>Pictures painted so far (for the start-up trace and the tests of the rest).</summary>
    public int Paints { get; private set; }

    public void Tick(Engine engine, TextureStore art, SceneRenderer renderer, int width, int height)
    {
        if (_pending is { IsCompleted: true } done)
        {
            _pending = null;
            if (done.IsCompletedSuccessfully)
            {
                art.Add(StatisticsChart.TextureKey, Pixels.Upload(done.Result), flipV: false);
                _painted = _pendingFor;
                Paints++;
                // A first picture under a new key is news to the cached passes as well.
                renderer.TexturesArrived();
                engine.Activity.Invalidate();
            }
        }
        var chart = Find(engine.Scene);
        if (chart is null || !chart.IsLive) return;
        if (_camera is null || Measure(chart, _camera, width, height) is not (int w, int h)) return;
        bool steady = (w, h) == _lastSize;
        _lastSize = (w, h);
        if (_pending is not null) return;
        if (chart.Version == _painted.Version && (w, h) == (_painted.W, _painted.H)) return;
        if (chart.Version == _painted.Version && !steady) return;
        var rooms = chart.Rooms;
        var words = chart.Words;
        var artFonts = ArtBook.Fonts(fonts);
        _pendingFor = (w, h, chart.Version);
        _pending = Task.Run(() => ArtBook.Paint(w, h, SKColors.Transparent, c => ChartArt.Paint(c, w, h, rooms, words, artFonts)));
        // The loop may be resting by the time the picture is done: the posted nothing wakes it to upload.
        _pending.ContinueWith(_ => engine.MainThread.Post(static () => { }), TaskScheduler.Default);
    }

    private StatisticsChart? Find(Scene? scene)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _chart = null;
            _camera = null;
            if (scene?.Find("Main Camera")?.GetComponent<StatisticsView>() is { } view)
            {
                _chart = view.Parts.Chart;
                _camera = CameraFor(_chart.GameObject);
            }
        }
        return _chart;
    }

    /// <summary>The interface camera that shows <paramref name="o"/>'s layer, live or not (the intro puts it away for a while).</summary>
    public static Camera? CameraFor(SceneObject o)
    {
        foreach (var c in o.Scene.AllComponents)
            if (c is Camera { Orthographic: true } cam && (cam.CullingMask & (1 << o.Layer)) != 0) return cam;
        return null;
    }

    /// <summary>The chart's size on screen in whole pixels, null when no camera shows it.</summary>
    public static (int W, int H)? Measure(StatisticsChart chart, Camera camera, int width, int height)
    {
        var m = chart.GameObject.WorldMatrix;
        var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), m), width, height);
        var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f, 0.5f, 0), m), width, height);
        int w = (int)MathF.Round(MathF.Abs(b.X - a.X)), h = (int)MathF.Round(MathF.Abs(b.Y - a.Y));
        if (w < 16 || h < 8) return null;
        return (Math.Min(w, 4096), Math.Min(h, 4096));
    }
}
