using System.Numerics;

namespace Curbside.Content.Ui;

/// <summary>
/// A grid of equal tiles, filled row by row from the top left: <see cref="Columns"/> a row,
/// centred across, one <see cref="Pitch"/> from centre to centre. A menu lays out one tile per level
/// with it, so the grid grows by rows as levels are added.
/// </summary>
/// <param name="Tile">Width and height of one tile.</param>
/// <param name="Centred">Whether the rows are centred on the grid's origin (otherwise the first row's centre is at it).</param>
public sealed record TileGrid(int Columns, Vector2 Pitch, Vector2 Tile, bool Centred)
{
    /// <summary>How many rows <paramref name="count"/> tiles fill.</summary>
    public int Rows(int count) => (count + Columns - 1) / Columns;

    /// <summary>The centre of tile <paramref name="index"/> (from 0) of <paramref name="count"/>, relative to the grid's origin.</summary>
    public Vector2 Centre(int index, int count)
    {
        int col = index % Columns, row = index / Columns;
        float top = Centred ? -(Rows(count) - 1) * Pitch.Y / 2 : 0f;
        return new Vector2((col - (Columns - 1) / 2f) * Pitch.X, top + row * Pitch.Y);
    }
}
