/*
 * Starts from the harness's defaults, which must count as a first run, and plays level 0 to its
 * first draw.
 */
namespace CastleKeys.Tests.Game;

public class SmokeTests
{
    [Fact]
    public void A_first_run_goes_from_the_intro_to_live_play()
    {
        var g = new GameHarness();
        Assert.True(g.P.primera_vez);
        g.PlayLevel(0);
        Assert.True(principal.juego_iniciado);
        Assert.Equal(1, g.P.num_mazo);
        Assert.Equal(1, g.P.hasta);
    }
}
