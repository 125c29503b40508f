/*
 * Checks the triangles that FillGeometry emits for partly filled images. Build writes corners into
 * a list, three per triangle, in a unit square with Y up; the tests compare total area with the
 * fill amount and the centre of mass with where the fill should lie. The last test covers the
 * limits on Image.FillAmount.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class FillGeometryTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.15f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.85f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, 0.6f, 0.5f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.5f, 0.7f)]
    // Radial sweeps from the middle of an edge; a quarter turn clockwise from the bottom covers the lower-left quarter.
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 0.25f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 1f, 0.5f, 0.5f)]
    public void Filled_area_and_where_it_lies(FillMethod method, int origin, float amount, float cx, float cy)
    {
        var tris = new List<Vector2>();
        FillGeometry.Build(method, origin, amount, clockwise: true, tris);
        // The square has area 1, so the area equals the amount. A horizontal 0.3 from origin 0
        // covers X 0 to 0.3 with its centre at 0.15; from origin 1 it covers 0.7 to 1, centre
        // 0.85.
        Assert.Equal(amount, FillGeometry.Area(tris), 4);
        var c = Centroid(tris);
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.375f)]
    [InlineData(0.625f)]
    [InlineData(0.875f)]
    public void Radial_fill_reaches_each_corner_at_eighths(float amount)
    {
        // Starting at the middle of the bottom edge, the sweep meets a corner after 45°, an eighth
        // of a turn, and then every quarter. A corner left out or added twice would show in the
        // area.
        var tris = new List<Vector2>();
        FillGeometry.Build(FillMethod.Radial360, 0, amount, clockwise: false, tris);
        Assert.Equal(amount, FillGeometry.Area(tris), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Nothing_to_fill_draws_nothing(float amount)
    {
        var tris = new List<Vector2>();
        FillGeometry.Build(FillMethod.Radial360, 0, amount, true, tris);
        Assert.Empty(tris);
    }

    [Fact]
    public void Image_fill_amount_is_clamped_and_ignores_nonsense()
    {
        var scene = UiFixture.NewScene(720, 1300);
        var image = UiFixture.Panel(UiFixture.Overlay(scene).Transform, "Fill", Vector2.Zero, new Vector2(10, 10));
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.4f;
        image.FillAmount = float.NaN;
        // NaN leaves the earlier 0.4 in place, while numbers out of range are clamped.
        Assert.Equal(0.4f, image.FillAmount);
        ((IFillTarget)image).FillAmount = -2;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// Averages the triangle centres weighted by area. The list needs some area, or the division
    /// gives NaN.
    /// </summary>
    static Vector2 Centroid(List<Vector2> tris)
    {
        float area = 0; var sum = Vector2.Zero;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i]; var q = tris[i + 1]; var r = tris[i + 2];
            // Half the cross product of two edges; the absolute value makes winding irrelevant.
            float a = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
            sum += (p + q + r) / 3f * a;
            area += a;
        }
        return sum / area;
    }
}
