using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>Stores and level texts for the game tests, and the steps a player takes to reach a deal.</summary>
public static class Runs
{
    /// <summary>The stored settings of a player who has run the game before.</summary>
    public static MemoryIntStore Returning(int lastPlayed = 0, int nivel = 0, int desbloquea = 0, int musica = 1, int sonido = 1)
    {
        var s = new MemoryIntStore();
        s.SetInt("recien", 1);
        s.SetInt("desbloquea", desbloquea);
        s.SetInt("rate", 0);
        s.SetInt("musica", musica);
        s.SetInt("sonido", sonido);
        s.SetInt("nivel", nivel);
        s.SetInt("last_played", lastPlayed);
        return s;
    }

    /// <summary>160 plain levels with some lines replaced.</summary>
    public static string[] Levels(params (int Index, string Line)[] lines)
    {
        var all = Enumerable.Repeat(GameHarness.PlainLevel, Campaign.LevelCount).ToArray();
        foreach (var (i, line) in lines) all[i] = line;
        return all;
    }

    /// <summary>A returning player at the title, with the given levels.</summary>
    public static GameHarness AtTitle(params (int Index, string Line)[] lines) =>
        new(Levels(lines), Returning(), seed: 11);

    /// <summary>Chooses a level from the level panel and steps until its deal has ended.</summary>
    public static void Deal(this GameHarness g, int level)
    {
        g.P.last_played = -1;
        g.Command("carga2", level);
        Assert.True(g.Until(() => g.P.last_played == level && !g.P.IsSequenceRunning("carga")), $"level {level} was never dealt");
    }

    /// <summary>Closes the message panel and steps until play has begun with the first draw.</summary>
    public static void CloseMessage(this GameHarness g)
    {
        g.Command("cierra_mensaje");
        Assert.True(g.Until(() => principal.juego_iniciado && g.P.num_mazo > 0), "play never started");
        Assert.True(g.Until(() => g.Settled && !g.P.IsSequenceRunning("chequea_mesa")), "the table never settled");
    }

    /// <summary>The card object at deck position p.</summary>
    public static SceneObject CardAt(this GameHarness g, int p) => g.P._r[g.P._cartas[p]];

    public static IEnumerable<string> Warnings(this GameHarness g) =>
        g.Host.LogLines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Text);
}
