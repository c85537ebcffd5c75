using CastleKeys.Desktop.Rendering;

namespace CastleKeys.Desktop.Tests;

/// <summary>The shapes' level of detail: as few quads as the outline allows.</summary>
public class GeometryTests
{
    [Theory]
    // a sphere's radius on screen in pixels (a story character's pupil, eye, hand, head at 1280x720, a head at 3840x2160), the sides round its middle
    [InlineData(2f, 10)]
    [InlineData(10f, 10)]
    [InlineData(11f, 14)]
    [InlineData(19f, 14)]
    [InlineData(21f, 20)]
    [InlineData(120f, 20)]
    public void A_sphere_takes_the_fewest_sides_whose_outline_strays_at_most_half_a_pixel(float radius, int sides)
    {
        int level = Geometry.SphereLevel(radius);
        Assert.Equal(sides, Geometry.SphereSides[level]);
        // The polygon's flats lie within half a pixel of the circle; one level coarser they would not.
        float Strays(int n) => radius * (1 - MathF.Cos(MathF.PI / n));
        if (level < Geometry.SphereSides.Length - 1) Assert.True(Strays(sides) <= 0.5f, $"{sides} sides stray {Strays(sides)} px");
        if (level > 0) Assert.True(Strays(Geometry.SphereSides[level - 1]) > 0.5f, "a coarser level would do");
    }
}
