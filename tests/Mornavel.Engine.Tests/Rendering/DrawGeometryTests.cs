/*
 * Checks the triangles that DrawGeometry.Tessellate makes from single draw commands, without a
 * window or a real graphics device. Each test builds a DrawCommand, turns it into a flat vertex
 * list through Tess, and then checks vertex counts, chosen corners and the total covered area from
 * Area. The last test is apart from this and checks that DrawList keeps its clip pushes and pops
 * balanced.
 */
using System.Numerics;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Tests;

public class DrawGeometryTests
{
    /// <summary>
    /// Carries only a width and height, which is what turns a source rectangle in pixels into
    /// texture coordinates, such as 16 / 64 = 0.25.
    /// </summary>
    private sealed class FakeTexture : GpuTexture
    {
        public FakeTexture(int w, int h) : base(w, h) { }
        protected override void Release() { }
    }

    private static List<DrawVertex> Tess(DrawCommand cmd)
    {
        var v = new List<DrawVertex>();
        DrawGeometry.Tessellate(cmd, v);
        return v;
    }

    /// <summary>
    /// Adds half the absolute cross product of each triangle's edges, so winding does not matter.
    /// The list must hold whole triangles, three vertices each. Overlapping triangles count twice,
    /// so a matching total rules out an overlap as well as a gap, unless the two cancel out.
    /// </summary>
    private static float Area(List<DrawVertex> v)
    {
        float sum = 0;
        for (int i = 0; i < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    [Fact]
    public void QuadIsPlacedByPivotAndTransform()
    {
        var tex = new FakeTexture(64, 32);
        var cmd = new DrawCommand
        {
            Kind = DrawCommandKind.Quad, Texture = tex, Source = new DrawRect(16, 0, 32, 32), Size = new Vector2(100, 50),
            Pivot = new Vector2(0.5f, 0.5f), Transform = DrawTransforms.Place(new Vector2(200, 300), 90f),
        };
        var v = Tess(cmd);
        Assert.Equal(6, v.Count);
        // turned a quarter clockwise about its centre: the top-left corner lands at the top-right
        var topLeft = v.First(x => x.Uv == new Vector2(0.25f, 0f));
        // The top-left corner is (-50, -25) from the pivot. A clockwise quarter turn with y
        // pointing down maps (x, y) to (-y, x), giving (25, -50), and adding (200, 300) gives
        // (225, 250).
        Assert.Equal(225f, topLeft.Position.X, 3);
        Assert.Equal(250f, topLeft.Position.Y, 3);
        Assert.Contains(v, x => x.Uv == new Vector2(0.75f, 1f));
        Assert.Equal(5000f, Area(v), 1);
    }

    [Fact]
    public void NineSliceKeepsCornersAtTheirSize()
    {
        var tex = new FakeTexture(96, 96);
        var cmd = new DrawCommand
        {
            Kind = DrawCommandKind.NineSlice, Texture = tex, Source = new DrawRect(0, 0, 96, 96), Border = SliceBorder.All(28),
            Size = new Vector2(400, 200), Transform = Matrix3x2.CreateTranslation(10, 20),
        };
        var v = Tess(cmd);
        Assert.Equal(9 * 6, v.Count);
        Assert.Equal(80000f, Area(v), 1);
        // the inner corner of the top-left slice sits 28 pixels in, showing texture 28/96
        Assert.Contains(v, x => MathF.Abs(x.Position.X - 38) < 1e-3 && MathF.Abs(x.Position.Y - 48) < 1e-3 &&
                                MathF.Abs(x.Uv.X - 28f / 96) < 1e-5 && MathF.Abs(x.Uv.Y - 28f / 96) < 1e-5);
        // The right border starts at 10 + 400 - 28 = 382 and samples from 96 - 28 = 68 pixels into
        // the texture.
        Assert.Contains(v, x => MathF.Abs(x.Position.X - 382) < 1e-3 && MathF.Abs(x.Uv.X - 68f / 96) < 1e-5);

        // without the centre, and a quad smaller than its borders shrinks them evenly
        Assert.Equal(8 * 6, Tess(cmd with { FillCenter = false }).Count);
        // Two borders of 28 need 56 pixels but only 28 are there, so each is halved to 14.
        var small = Tess(cmd with { Size = new Vector2(28, 200) });
        Assert.Contains(small, x => MathF.Abs(x.Position.X - 24) < 1e-3); // 10 + 14
    }

    [Fact]
    public void TiledRepeatsTheSourceAndCutsTheLastTile()
    {
        var tex = new FakeTexture(32, 32);
        // No Transform is set, and the positions expected below hold only if that acts as the
        // identity.
        var cmd = new DrawCommand { Kind = DrawCommandKind.Tiled, Texture = tex, Source = new DrawRect(0, 0, 32, 32), Size = new Vector2(80, 64) };
        var v = Tess(cmd);
        // 80 / 32 = 2.5 gives three columns and 64 / 32 = 2 gives two rows, six vertices a tile.
        // The last column is 16 pixels wide, so its u ends at 16 / 32 = 0.5.
        Assert.Equal(3 * 2 * 6, v.Count);
        Assert.Equal(80f * 64, Area(v), 1);
        Assert.Contains(v, x => MathF.Abs(x.Position.X - 80) < 1e-3 && MathF.Abs(x.Uv.X - 0.5f) < 1e-5);

        // At 3125 tiles each way this would be nearly ten million quads; past some limit the
        // tessellator must fall back to a single quad.
        var huge = Tess(cmd with { Size = new Vector2(100000, 100000) });
        Assert.Equal(6, huge.Count);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 1f, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void FilledShowsItsShare(FillMethod method, float amount, float share)
    {
        // Origin and direction choose which part shows, not how much, so every combination must
        // cover the same share: 0.3 of 100 x 100 is 3000.
        for (int origin = 0; origin < 4; origin++)
        foreach (bool cw in new[] { true, false })
        {
            var cmd = new DrawCommand
            {
                Kind = DrawCommandKind.Filled, Size = new Vector2(100, 100), FillMethod = method, FillAmount = amount,
                FillOrigin = origin, FillClockwise = cw,
            };
            Assert.Equal(share * 10000f, Area(Tess(cmd)), 0);
        }
    }

    [Fact]
    public void HorizontalFillFromTheRightShowsTheRightPart()
    {
        var cmd = new DrawCommand { Kind = DrawCommandKind.Filled, Size = new Vector2(100, 10), FillMethod = FillMethod.Horizontal, FillAmount = 0.25f, FillOrigin = 1 };
        var v = Tess(cmd);
        // A quarter of 100 from the right leaves x from 75 to 100. Position and u must be cut
        // together, or the picture would be squeezed instead of revealed.
        Assert.All(v, x => Assert.True(x.Position.X >= 75 - 1e-3));
        Assert.All(v, x => Assert.True(x.Uv.X >= 0.75f - 1e-5));
    }

    [Fact]
    public void PopClipWithoutPushIsRefused()
    {
        var list = new DrawList();
        list.PushClip(new DrawRect(0, 0, 10, 10));
        list.PopClip();
        Assert.Throws<InvalidOperationException>(() => list.PopClip());
    }
}
