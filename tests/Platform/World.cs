using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

/// <summary>An empty scene in the headless host, stepped by hand.</summary>
public sealed class World
{
    public World(double frameTime = 1.0 / 60.0, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        Engine = new Engine(Host, new MemoryIntStore(), new SeededRandom(1));
        Engine.RegisterScene(0, e => new Scene(e, "test"));
        Scene = Engine.LoadSceneNow(0);
        Runner = new HeadlessRunner(Engine, Host, frameTime);
    }

    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }

    public long Frame => Engine.FrameCount;

    public T Add<T>(string name = "probe") where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    public void Step(int frames = 1)
    {
        Runner.Step(frames);
        if (Runner.FirstFault is not null) throw new InvalidOperationException("a component failed", Runner.FirstFault);
    }

    public IEnumerable<string> Warnings => Host.LogLines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);
}

/// <summary>A component that notes what happens to it, with the frame it happened in.</summary>
public class Probe : Component
{
    public readonly List<string> Events = new();

    public void Note(string what) => Events.Add(what + "@" + Engine.FrameCount);

    /// <summary>A routine that notes each step and waits the given waits between them.</summary>
    public IEnumerator Steps(string name, params object?[] waits)
    {
        Note(name + "0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Note(name + (i + 1));
        }
    }
}
