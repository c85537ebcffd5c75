using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>The level grid: which room it opens on, the ring on the current level, the lock and star badges.</summary>
public class LevelGridTests
{
    /// <summary>The length of a world-space axis of an object (its drawn size along it).</summary>
    private static float Along(SceneObject o, Vector3 axis) => Vector3.TransformNormal(axis, o.WorldMatrix).Length();

    // The level last played (the current one), the room browsed before; the grid opens on the current level's room.
    [Theory]
    [InlineData(40, 0)]
    [InlineData(3, 7)]
    [InlineData(159, 2)]
    [InlineData(16, 0)]
    public void The_grid_opens_on_the_room_of_the_current_level_and_rings_it(int lastPlayed, int browsed)
    {
        var g = new GameHarness(Runs.Levels(), Runs.Returning(lastPlayed: lastPlayed, nivel: 159));
        var p = g.P;
        p.room = browsed;
        p.carga_room();
        g.Command("abre_niveles");
        g.Seconds(1);
        Assert.Equal(lastPlayed / 16, p.room);
        Assert.Equal(p.Texto(11) + " " + (lastPlayed / 16 + 1), p.UI_textos[11].Text);
        var ring = p.marca_nivel!;
        Assert.True(ring.ActiveInHierarchy);
        var button = p.niveles[lastPlayed % 16];
        Assert.Equal(button.Position.X, ring.Position.X, 3);
        Assert.Equal(button.Position.Y, ring.Position.Y, 3);
        // The ring stands round the button, a little larger, behind it.
        Assert.True(Along(ring, Vector3.UnitX) > Along(button, Vector3.UnitX));
        Assert.True(ring.GetRequired<MeshRenderer>().Order < button.GetRequired<MeshRenderer>().Order);

        // Browsing another room takes the ring away; coming back brings it.
        g.Command(lastPlayed / 16 < 9 ? "derecha" : "izquierda");
        Assert.False(ring.ActiveInHierarchy);
        g.Command(lastPlayed / 16 < 9 ? "izquierda" : "derecha");
        Assert.True(ring.ActiveInHierarchy);
    }

    [Fact]
    public void Locked_levels_wear_the_padlock_icon_and_won_levels_a_centred_star()
    {
        var store = Runs.Returning(lastPlayed: 18, nivel: 20);
        store.SetInt("nivel17", 900);
        var g = new GameHarness(Runs.Levels(), store);
        var p = g.P;
        g.Command("abre_niveles");
        g.Seconds(1);
        Assert.Equal(1, p.room);
        for (int i = 0; i < 16; i++)
        {
            var button = p.niveles[i];
            int level = 16 + i;
            var lockBadge = button.Child(1)!;
            var score = button.Child(2)!;
            Assert.Equal(level > 20, lockBadge.ActiveSelf);
            Assert.Equal(level == 17, score.ActiveSelf);
            var mark = lockBadge.Children.Single();
            Assert.Null(mark.GetComponent<TextObject>()); // no "×", the close button's glyph
            Assert.Equal("icon:lock", mark.GetRequired<MeshRenderer>().SharedMaterial!.Texture);
            Assert.Equal(Along(mark, Vector3.UnitX), Along(mark, Vector3.UnitY), 3);

            var disc = score.Children.Single(c => c.Name == "badge");
            var star = score.Children.Single(c => c.Name == "badge mark");
            Assert.Equal("icon:star", star.GetRequired<MeshRenderer>().SharedMaterial!.Texture);
            Assert.Equal(disc.Position.X, star.Position.X, 4);
            Assert.Equal(disc.Position.Y, star.Position.Y, 4);
            // Round and square in the world, though the button is wider than high.
            Assert.Equal(Along(disc, Vector3.UnitX), Along(disc, Vector3.UnitY), 3);
            Assert.Equal(Along(star, Vector3.UnitX), Along(star, Vector3.UnitY), 3);
        }
    }
}
