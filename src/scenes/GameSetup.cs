using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>Options the hosts pass to the game (from the command line on the desktop).</summary>
public sealed record GameOptions
{
    /// <summary>Folder with levels.txt and the text tables.</summary>
    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Level number 1..160 to jump to once start-up is done, or null.</summary>
    public string? StartLevel { get; init; }

    /// <summary>A deal to replay once start-up is done ("LEVEL-SEED", as the result panel shows it), or null.</summary>
    public string? StartDeal { get; init; }

    /// <summary>The language asked for on the command line (a code, "es" or "en"), or null: it wins over the language chosen in the options for this run.</summary>
    public string? Language { get; init; }

    /// <summary>Skip the two-second loading scene (tests and tools).</summary>
    public bool SkipLoadingScene { get; init; }

    /// <summary>
    /// Make the sounds ahead on a background thread. A host that cannot play them (no audio device) or a
    /// throwaway warm-up game leaves it off: each sound is then made when first played, if ever.
    /// </summary>
    public bool WarmSounds { get; init; } = true;

    /// <summary>The full edition: no advertising, the edition pieces show the full version.</summary>
    public bool FullEdition { get; init; }

    /// <summary>
    /// Makes the advertising the free edition runs with (the desktop's house ads, a script in tests) from the
    /// settings the game read of content/ads.txt (read once, for the glue and the provider alike); null builds the
    /// game without an ads object.
    /// </summary>
    public Func<Engine, CastleKeys.Ads.AdsSettings, AdPlatform>? Advertising { get; init; }
}

/// <summary>Registers the game's scenes with an engine: 0 the loading scene, 1 the game scene.</summary>
public static class GameSetup
{
    public const int LoadingScene = 0;
    public const int GameScene = 1;

    public static void Register(Engine engine, GameOptions options)
    {
        engine.RegisterScene(LoadingScene, e => LoadingSceneBuilder.Build(e));
        engine.RegisterScene(GameScene, e => GameSceneBuilder.Build(e, options));
    }

    /// <summary>Registers the scenes and builds the first one.</summary>
    public static Scene Boot(Engine engine, GameOptions options)
    {
        if (options.WarmSounds && engine.Host.Audio.IsReady) MusicLibrary.Warm();
        Register(engine, options);
        return engine.LoadSceneNow(options.SkipLoadingScene ? GameScene : LoadingScene);
    }
}
