/*
 * Checks how a scene object's Euler angles, in degrees, come back after they are set: wrapped into
 * one turn, seen through a parent, and with a single axis changed. Each test builds its own World
 * and creates its objects in that world's scene, then compares readings to two decimals.
 */
using System.Numerics;

namespace CastleKeys.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// Inputs outside one turn wrap by whole turns: -90 reads back as 270 and 540 as 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]     // face down
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]         // face up
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 360f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 540f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, -180f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 9.5f, 0f, 0f, 9.5f)]      // just inside a flip's snap
    [InlineData(0f, 0f, 170.5f, 0f, 0f, 170.5f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(0f, -45f, 180f, 0f, 315f, 180f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]         // the table camera, looking straight down
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var w = new World();
        var o = w.Scene.CreateObject("o");
        o.EulerAngles = new Vector3(x, y, z);
        var e = o.EulerAngles;
        // The upper bound stops short of 360, so a full turn has to read as 0.
        Assert.InRange(e.X, 0f, 359.999f);
        Assert.InRange(e.Y, 0f, 359.999f);
        Assert.InRange(e.Z, 0f, 359.999f);
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void A_child_reads_its_world_angles_through_its_parent()
    {
        var w = new World();
        var card = w.Scene.CreateObject("card");
        card.EulerAngles = new Vector3(0, 0, 180);
        var marker = w.Scene.CreateObject("marker");
        marker.EulerAngles = new Vector3(0, 0, 180);
        marker.SetParent(card); // keeps its world rotation: it lies turned over with the card
        // A world angle of 180 under a parent at 180 leaves 0 locally, so the marker must follow
        // the card to 0 below.
        Assert.Equal(0f, marker.LocalEulerAngles.Z, 2);

        card.EulerAngles = Vector3.Zero; // the card turns face up and carries the marker along
        Assert.Equal(0f, marker.EulerAngles.Z, 2);
    }

    [Fact]
    public void Setting_only_z_keeps_x_and_y()
    {
        var w = new World();
        var o = w.Scene.CreateObject("o");
        o.EulerAngles = new Vector3(20, 40, 180);
        // X and Y are read and set again here, so they must survive that round trip.
        o.EulerAngles = o.EulerAngles with { Z = 0 };
        Assert.Equal(new Vector3(20, 40, 0), Round(o.EulerAngles));
    }

    /// <summary>
    /// Vector3 equality is exact, so float error is rounded away first.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
