using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Desktop.Tests;

/// <summary>The renderer tests' stage: a headless engine with one empty scene and a camera at z = -10 facing the origin.</summary>
internal static class SceneRig
{
    /// <summary>An orthographic camera shows 5 units above and below the middle (48 pixels a unit in 480 rows).</summary>
    public static (Engine Engine, Scene Scene, Camera Camera) WithCamera(int width, int height, string name, bool orthographic = true)
    {
        var engine = new Engine(new HeadlessHost(width, height), new MemoryIntStore(), new SeededRandom(1));
        engine.RegisterScene(0, e => new Scene(e, name));
        var scene = engine.LoadSceneNow(0);
        var cam = scene.CreateObject("camera");
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        cam.Position = new Vector3(0, 0, -10);
        return (engine, scene, camera);
    }
}
