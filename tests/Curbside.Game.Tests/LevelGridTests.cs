/*
 * Checks that the level tiles of both menus keep apart and fill the expected rows when the list
 * grows past ten, and that the level table is numbered from 1 without gaps.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Content.Levels;

namespace Curbside.Game.Tests;

public class LevelGridTests
{
    public static TheoryData<string, int> Grids()
    {
        var data = new TheoryData<string, int>();
        foreach (var grid in new[] { "main", "classic" })
            foreach (int count in new[] { 10, 11, 13 })
                data.Add(grid, count);
        return data;
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_tile_of_a_longer_level_list_gets_a_place_of_its_own(string which, int count)
    {
        var grid = which == "main" ? MainMenuScene.LevelGrid : ClassicMenuScene.LevelGrid;
        var centres = Enumerable.Range(0, count).Select(i => grid.Centre(i, count)).ToArray();
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++)
            {
                // Two tiles overlap only when their centres are too close on both axes; neighbours
                // in a row may share a height.
                var gap = Vector2.Abs(centres[a] - centres[b]);
                Assert.False(gap.X < grid.Tile.X && gap.Y < grid.Tile.Y, $"tiles {a + 1} and {b + 1} of {count} overlap");
            }
        // Integer division rounding up, five tiles to a row: 10 gives 2 rows, 11 and 13 give 3.
        Assert.Equal((count + 4) / 5, grid.Rows(count));
    }

    [Fact]
    public void The_level_table_numbers_its_rows_in_order()
    {
        for (int i = 0; i < LevelTable.Count; i++)
            Assert.Equal(i + 1, LevelTable.Rows[i].Number);
    }
}
