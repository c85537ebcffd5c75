using System.Numerics;
using BenchmarkDotNet.Attributes;
using CastleKeys.Platform;
using CastleKeys.Rules;
using CastleKeys.Scenes;

namespace CastleKeys.Bench;

/// <summary>
/// The engine's share of a frame. A headless frame step of the game scene with all 53 cards moving and
/// turning should take at most 1% of a 60 Hz frame (167 us); a shuffle at most 50 us.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBench
{
    private GameBenchScene _game = null!;
    private boton[] _cards = null!;
    private readonly Vector3[] _ends = new Vector3[54];

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameBenchScene();
        var p = _game.P;
        p.cartas.SetActive(true);
        p._r[53].SetActive(true);
        principal.juego_iniciado = false;
        _cards = new boton[54];
        for (int n = 1; n <= 53; n++)
        {
            _cards[n] = p._r[n].GetComponent<boton>()!;
            // Every card flies its own distance, so they never all land in the same frame.
            _ends[n] = new Vector3(-300f - 7f * n, 0.02f * n, 200f + 3f * n);
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void FrameWithAllCardsMoving() => Frame();

    [Benchmark]
    public void Shuffle() => _game.P.barajeo();

    private void Frame()
    {
        for (int n = 1; n <= 53; n++)
        {
            var c = _cards[n];
            if (!c.mueve)
            {
                var at = c.GameObject.Position;
                c.adonde = Vector3.DistanceSquared(at, _ends[n]) < 1f ? -_ends[n] : _ends[n];
                c.gomueve();
            }
            if (!c.segira && !c.segira2)
            {
                if (c.GameObject.EulerAngles.Z < 90f) c.gira2();
                else c.gira();
            }
        }
        _game.Runner.Step();
    }
}

/// <summary>The real game scene in the headless host, a returning player on the title, ready to be stepped.</summary>
internal sealed class GameBenchScene
{
    public GameBenchScene(string? levels = null)
    {
        Host = new HeadlessHost(1440, 960);
        var store = new MemoryIntStore();
        store.SetInt("recien", 1);
        store.SetInt("musica", 1);
        store.SetInt("sonido", 1);
        // Unseeded, as the game ships (a seed picks the slower repeatable generator).
        Engine = new Engine(Host, store, new SeededRandom());
        Runner = new HeadlessRunner(Engine, Host);
        var scene = GameSetup.Boot(Engine, new GameOptions { SkipLoadingScene = true });
        P = GameSceneBuilder.Controller(scene);
        if (levels is not null) P.asset = levels;
        Runner.Step();
        if (Runner.FirstFault is not null) throw new InvalidOperationException("start-up failed", Runner.FirstFault);
    }

    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public principal P { get; }
}
