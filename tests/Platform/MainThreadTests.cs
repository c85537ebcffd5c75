using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class MainThreadTests
{
    /// <summary>Records the frame each posted answer ran in and what the frame's components saw.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<string> Events = new();

        public override void Update()
        {
            if (Engine.Input.GetKeyDown(Key.Space)) Events.Add($"key@{Engine.FrameCount}");
        }

        public override void OnTap() => Events.Add($"tap@{Engine.FrameCount}");
    }

    [Theory]
    [InlineData(0, 1)]   // at least the next frame, never inside the call that posted it
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void Posted_work_runs_in_order_that_many_frames_on_before_the_components_update(int frames, int after)
    {
        var w = new World();
        var watcher = w.Add<Watcher>();
        w.Step();
        long posted = w.Frame;
        w.Engine.MainThread.Post(() => watcher.Events.Add($"a@{w.Engine.FrameCount}"), frames);
        w.Engine.MainThread.Post(() =>
        {
            watcher.Events.Add($"b@{w.Engine.FrameCount}");
            // Posted while the queue runs: a later frame, whatever it asks.
            w.Engine.MainThread.Post(() => watcher.Events.Add($"c@{w.Engine.FrameCount}"), 0);
        }, frames);
        w.Step(after + 3);
        Assert.Equal(new[] { $"a@{posted + after}", $"b@{posted + after}", $"c@{posted + after + 1}" }, watcher.Events);
        Assert.Equal(0, w.Engine.MainThread.Count);
    }

    [Fact]
    public void A_covered_screen_takes_the_frames_taps_and_keys_and_gives_them_back_when_uncovered()
    {
        var w = new World();
        var watcher = w.Add<Watcher>();
        var box = watcher.GameObject.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        w.Step();
        var owner = new object();
        w.Engine.Cover.Begin(owner);
        w.Runner.Tap(watcher.GameObject);
        w.Runner.PressKey(Key.Space);
        Assert.Empty(watcher.Events);
        // Work posted for the cover still runs while it covers; ending it in there frees that very frame.
        w.Engine.MainThread.Post(() => w.Engine.Cover.End(owner));
        w.Engine.Input.QueueKey(Key.Space);
        w.Step();
        Assert.False(w.Engine.Cover.IsCovered);
        Assert.Equal(new[] { $"key@{w.Frame}" }, watcher.Events);
        w.Runner.Tap(watcher.GameObject);
        Assert.Equal($"tap@{w.Frame}", watcher.Events[^1]);
    }
}
