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
    private (int W, int H, int Version) _painted = (0, 0, -1);
    private (int W, int H) _lastSize;

    /// <summary>Pictures painted so far (for the start-up trace and the tests of the rest).</summary>
    public int Paints { get; private set; }

    public void Tick(Engine engine, TextureStore art, int width, int height)
    {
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
        var target = (w, h, chart.Version);
        _pending = Task.Run(() => ArtBook.Paint(w, h, SKColors.Transparent, c => ChartArt.Paint(c, w, h, rooms, words, artFonts)));
        // Handed to GL by the engine's main-thread queue, at the start of a frame: the frame sees the chart's new
        // picture as a change of the scene and draws it, and a loop at rest wakes for it.
        _pending.ContinueWith(t => engine.MainThread.Post(() => Arrive(t, chart, art, target)), TaskScheduler.Default);
    }

    private void Arrive(Task<Picture> painted, StatisticsChart chart, TextureStore art, (int W, int H, int Version) target)
    {
        _pending = null;
        if (!painted.IsCompletedSuccessfully) return;
        // Each picture under a key of its own: only the pass that shows the chart is painted again (a replaced key
        // would make every cached pass stale), and the one before it is freed once nothing names it.
        string key = Key + "#" + (++Paints).ToString(System.Globalization.CultureInfo.InvariantCulture);
        art.Add(key, Pixels.Upload(painted.Result), flipV: false);
        var renderer = chart.GameObject.GetRequired<MeshRenderer>();
        string? old = renderer.Texture;
        renderer.Texture = key;
        if (old is not null && old != key) art.Remove(old);
        _painted = target;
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
