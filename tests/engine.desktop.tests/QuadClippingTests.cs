using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Tests;

public class QuadClippingTests
{
    // Clip bounds used throughout: x 10..20, y 100..140.
    private const float XMin = 10, YMin = 100, XMax = 20, YMax = 140;

    private static readonly Color Left = new(0, 100, 200, 255);
    private static readonly Color Right = new(200, 100, 0, 255);

    /// <summary>A rectangle from (x0, y0) to (x1, y1), texture u 0..1 and colour Left..Right along x, v 1..0 along y.</summary>
    private static VertexPositionColorTexture[] Quad(float x0, float y0, float x1, float y1) =>
    [
        new(new Vector3(x0, y0, 0), Left, new Vector2(0, 1)),
        new(new Vector3(x1, y0, 0), Right, new Vector2(1, 1)),
        new(new Vector3(x0, y1, 0), Left, new Vector2(0, 0)),
        new(new Vector3(x1, y1, 0), Right, new Vector2(1, 0)),
    ];

    private static QuadClipping.Result Cut(VertexPositionColorTexture[] q) =>
        QuadClipping.Cut(ref q[0], ref q[1], ref q[2], ref q[3], XMin, YMin, XMax, YMax);

    [Fact]
    public void QuadInsideTheBoundsIsKeptAsItIs()
    {
        VertexPositionColorTexture[] quad = Quad(12, 110, 18, 130);
        VertexPositionColorTexture[] before = (VertexPositionColorTexture[])quad.Clone();

        Assert.Equal(QuadClipping.Result.Kept, Cut(quad));
        Assert.Equal(before, quad);
    }

    [Theory]
    [InlineData(0, 110, 10, 130)]
    [InlineData(20, 110, 30, 130)]
    [InlineData(12, 140, 18, 150)]
    [InlineData(12, 90, 18, 100)]
    [InlineData(12, 110, 12, 130)]
    public void QuadOutsideOrWithoutAreaIsDropped(float x0, float y0, float x1, float y1) =>
        Assert.Equal(QuadClipping.Result.Outside, Cut(Quad(x0, y0, x1, y1)));

    [Theory]
    [InlineData(0, 40)]
    // Mirrored: its first corner lies on the right.
    [InlineData(40, 0)]
    public void QuadReachingBeyondIsCutWithItsTextureAndColoursWhereTheyWere(float x0, float x1)
    {
        VertexPositionColorTexture[] quad = Quad(x0, 120, x1, 160);

        Assert.Equal(QuadClipping.Result.Kept, Cut(quad));

        foreach (VertexPositionColorTexture v in quad)
        {
            Assert.InRange(v.Position.X, XMin, XMax);
            Assert.InRange(v.Position.Y, 120, YMax);
            // What the uncut quad had at this point: u and colour run linearly along x, v along y.
            float s = (v.Position.X - x0) / (x1 - x0);
            float t = (v.Position.Y - 120) / 40f;
            Assert.Equal(s, v.TextureCoordinate.X, 5);
            Assert.Equal(1 - t, v.TextureCoordinate.Y, 5);
            Assert.Equal(new Color((int)MathF.Round(200 * s), 100, (int)MathF.Round(200 - 200 * s), 255), v.Color);
        }
        Assert.Equal(new[] { 10f, 20f }, quad.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(new[] { 120f, 140f }, quad.Select(v => v.Position.Y).Distinct().Order());
    }

    [Fact]
    public void TurnedQuadIsLeftToTheScissorTest()
    {
        VertexPositionColorTexture[] quad = Quad(0, 110, 30, 130);
        quad[3].Position.X += 2;

        Assert.Equal(QuadClipping.Result.NotCuttable, Cut(quad));
    }

    [Fact]
    public void QuadShadedUnevenlyIsLeftToTheScissorTest()
    {
        // Three corners alike and one different: the two triangles shade it in a way a cut would change.
        VertexPositionColorTexture[] quad = Quad(0, 110, 30, 130);
        quad[1].Color = Left;
        quad[3].Color = Right;

        Assert.Equal(QuadClipping.Result.NotCuttable, Cut(quad));
    }
}
