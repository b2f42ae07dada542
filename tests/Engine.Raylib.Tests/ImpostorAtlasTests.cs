/*
 * Checks how pictures are given cells in the impostor atlases: where a kind's block of views
 * starts, and which texture coordinates a cell number maps to. Both tests derive the cell count
 * from the atlas and cell sizes, so they follow a change of either size.
 */
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

public sealed class ImpostorAtlasTests
{
    private const int CellsPerAtlas = (ImpostorAtlas.AtlasSize / ImpostorAtlas.CellSize) * (ImpostorAtlas.AtlasSize / ImpostorAtlas.CellSize);

    /// <summary>
    /// A kind needs 24 consecutive cells. With exactly 24 left the block still fits; with 23 left
    /// it moves to cell 0 of a new atlas.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(24, false, 24)]
    [InlineData(CellsPerAtlas - 24, false, CellsPerAtlas - 24)]
    [InlineData(CellsPerAtlas - 23, true, 0)]
    [InlineData(CellsPerAtlas, true, 0)]
    public void A_kinds_pictures_never_straddle_two_atlases(int nextFree, bool newAtlas, int first)
    {
        Assert.Equal(24, Engine.ImpostorViews.Count);
        Assert.Equal((newAtlas, first), ImpostorAtlas.Place(nextFree));
    }

    [Fact]
    public void Cells_tile_the_atlas_without_overlapping()
    {
        var seen = new HashSet<(float, float)>();
        for (int cell = 0; cell < CellsPerAtlas; cell++)
        {
            (float u0, float v0, float u1, float v1) = ImpostorAtlas.CellCoordinates(cell);
            Assert.InRange(u0, 0f, 1f);
            Assert.InRange(v1, 0f, 1f);
            Assert.Equal((float)ImpostorAtlas.CellSize / ImpostorAtlas.AtlasSize, u1 - u0, 6);
            Assert.Equal(u1 - u0, v1 - v0, 6);
            // Cells are equal in size, so a repeated top-left corner means two cell numbers share
            // a place.
            Assert.True(seen.Add((u0, v0)), $"cell {cell} lies on another");
        }
        Assert.Equal((0f, 0f), (ImpostorAtlas.CellCoordinates(0).U0, ImpostorAtlas.CellCoordinates(0).V0));
    }
}
