using System.Numerics;
using SkyDash.Desktop.Rendering;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class SeaPatchTests
{
    private const float Reach = 420f;

    [Theory]
    [InlineData(0f, 0f)] // over the middle
    [InlineData(137.3f, -611.9f)] // off the lattice
    [InlineData(990f, 990f)] // over a corner: the patch stops at the sea's edge
    [InlineData(-5000f, 20f)] // far outside the sea
    [InlineData(300f, 2.5e7f)] // absurdly far: no overflow
    public void Patch_covers_what_the_fog_leaves_on_the_full_grid_and_stays_on_the_sea(float eyeX, float eyeZ)
    {
        var size = new Vector2(2000f, 2000f);
        var center = new Vector2(40f, -30f);
        var eye = new Vector2(eyeX, eyeZ);

        SeaPatch patch = SeaPatch.Around(size, center, eye, Reach);

        Vector2 seaMin = center - size * 0.5f, seaMax = center + size * 0.5f;
        Vector2 patchMax = patch.Corner + new Vector2(patch.CellsX * patch.CellSize.X, patch.CellsZ * patch.CellSize.Y);
        Assert.Equal(size / SeaPatch.FullCells, patch.CellSize);
        // On the full grid's lattice, so waves computed from world positions stay put as the patch moves.
        Vector2 offset = (patch.Corner - seaMin) / patch.CellSize;
        Assert.Equal(MathF.Round(offset.X), offset.X, 3);
        Assert.Equal(MathF.Round(offset.Y), offset.Y, 3);
        Assert.True(patch.Corner.X >= seaMin.X - 1e-3f && patch.Corner.Y >= seaMin.Y - 1e-3f);
        Assert.True(patchMax.X <= seaMax.X + 1e-3f && patchMax.Y <= seaMax.Y + 1e-3f);
        // Every bit of sea within reach of the eye is inside the patch.
        Vector2 needMin = Vector2.Max(seaMin, eye - new Vector2(Reach)), needMax = Vector2.Min(seaMax, eye + new Vector2(Reach));
        if (needMin.X < needMax.X && needMin.Y < needMax.Y)
        {
            Assert.True(patch.Corner.X <= needMin.X + 1e-3f && patch.Corner.Y <= needMin.Y + 1e-3f);
            Assert.True(patchMax.X >= needMax.X - 1e-3f && patchMax.Y >= needMax.Y - 1e-3f);
        }
        Assert.InRange(patch.CellsX * patch.CellsZ, 1, SeaPatch.FullCells * SeaPatch.FullCells / 4);
    }

    [Theory]
    [InlineData(200f, 200f)] // smaller than the fog's reach: the whole sea
    [InlineData(0f, 500f)] // a sea without width draws the full grid rather than dividing by zero
    public void A_sea_the_fog_does_not_hide_is_drawn_whole(float width, float depth)
    {
        SeaPatch patch = SeaPatch.Around(new Vector2(width, depth), Vector2.Zero, new Vector2(30f, 10f), Reach);

        Assert.Equal(SeaPatch.FullCells, patch.CellsX);
        Assert.Equal(new Vector2(-width, -depth) * 0.5f, patch.Corner);
    }
}
