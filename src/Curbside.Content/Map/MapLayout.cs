/*
 * Turns the text of a map description into a checked grid with lists of places, routes and
 * hazards. LoadDefault reads the embedded text and hands it to Parse, which goes through the lines
 * once, remembers the current section and collects what each line gives. The first mistake throws
 * a FormatException, so a layout exists only if the whole text was accepted. After that, callers
 * read cells through the indexer and turn cell coordinates into ground positions with World, while
 * Direction, Yaw and RightOf supply the matching directions.
 */
using System.Globalization;
using System.Numerics;

namespace Curbside.Content.Map;

/// <summary>
/// The designer's description of the map, read from a text file (see CityMap.txt for the format):
/// a grid of cells seen from above, the named places, the routes and the hazard boxes. Cells are
/// addressed as (column, row) from the top-left; the grid is centred on the world origin, with
/// north (+Z) at the top and east (+X) to the right.
/// </summary>
public sealed class MapLayout
{
    /// <summary>
    /// Column and Row may be fractions, so a place can stand between cell centres. Heading is
    /// stored in upper case, and Line is the 1-based line in the text.
    /// </summary>
    public sealed record PlaceLine(string Name, float Column, float Row, char Heading, float Right, float Forward, int Line);
    /// <summary>
    /// Kind is "traffic", "cart" or "walk". Each entry of Cells holds the column in X and the row
    /// in Y, still in cells and not in metres; Parse ensures at least two.
    /// </summary>
    public sealed record RouteLine(string Kind, string Name, float Offset, bool Loop, IReadOnlyList<Vector2> Cells, int Line);
    public sealed record HazardLine(string Name, float Column, float Row, Vector3 Size, int Line);

    /// <summary>Every character the grid may use.</summary>
    public const string Legend = ".*~=!xRATChPBMaHKGXJE,gots:cu";

    /// <summary>
    /// Indexed row first, then column, the reverse of the public indexer. Parse ensures that all
    /// rows have the same length.
    /// </summary>
    readonly char[][] rows;

    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<PlaceLine> Places { get; }
    public IReadOnlyList<RouteLine> Routes { get; }
    public IReadOnlyList<HazardLine> Hazards { get; }

    /// <summary>
    /// Private, so a layout comes only from Parse. Width is taken from the first row, which relies
    /// on Parse having refused an empty grid.
    /// </summary>
    MapLayout(float cell, char[][] rows, List<PlaceLine> places, List<RouteLine> routes, List<HazardLine> hazards)
    {
        CellSize = cell;
        this.rows = rows;
        Height = rows.Length;
        Width = rows[0].Length;
        Places = places;
        Routes = routes;
        Hazards = hazards;
    }

    /// <summary>The cell's character; outside the grid, grass.</summary>
    public char this[int column, int row] =>
        column >= 0 && row >= 0 && row < Height && column < Width ? rows[row][column] : '.';

    /// <summary>
    /// Tells a real '.' cell from the '.' that the indexer returns outside the grid.
    /// </summary>
    public bool Inside(int column, int row) => column >= 0 && row >= 0 && column < Width && row < Height;

    /// <summary>World position of a point given in cells (the centre of cell (c, r) is (c, r) itself).</summary>
    public Vector3 World(float column, float row) =>
        new((column + 0.5f - Width / 2f) * CellSize, 0, (Height / 2f - row - 0.5f) * CellSize);

    /// <summary>
    /// World already adds the half cell, so whole numbers give the centre. With 4 columns of 20 m,
    /// column 0 lies at (0 + 0.5 - 2) * 20 = -30 and column 3 at +30.
    /// </summary>
    public Vector3 CellCentre(int column, int row) => World(column, row);

    /// <summary>Half the map's size in metres along X and Z.</summary>
    public Vector2 HalfExtent => new(Width * CellSize / 2f, Height * CellSize / 2f);

    /// <summary>The layout shipped with the game.</summary>
    public static MapLayout LoadDefault()
    {
        var asm = typeof(MapLayout).Assembly;
        // Must equal the embedded resource's full name, or the stream is null and loading throws.
        const string name = "Curbside.Content.Map.CityMap.txt";
        using var stream = asm.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The map description '{name}' is not in the content assembly.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads a map description; a mistake is reported with its line number.</summary>
    public static MapLayout Parse(string text)
    {
        // Used when the text has no "cell" line.
        float cell = 20f;
        var grid = new List<char[]>();
        var places = new List<PlaceLine>();
        var routes = new List<RouteLine>();
        var hazards = new List<HazardLine>();
        string section = "";
        // Dropping the carriage returns lets files with Windows or Unix line ends parse alike.
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string raw = lines[i];
            // Grid rows are handled before comments are stripped, so a '#' here is an unknown cell
            // and not the start of a comment.
            if (section == "grid")
            {
                string g = raw.TrimEnd();
                // Blank lines before the first row are skipped. After it, a blank line or a '['
                // ends the grid, and the line falls through to the code below so that a section
                // header is still read.
                if (g.Length == 0 || g.StartsWith('[')) { if (g.Length == 0 && grid.Count == 0) continue; section = ""; }
                else
                {
                    for (int c = 0; c < g.Length; c++)
                        if (!Legend.Contains(g[c])) throw Error(n, $"unknown cell '{g[c]}' in column {c}");
                    // The indexer checks columns against a single Width, so a shorter row would be
                    // read past its end.
                    if (grid.Count > 0 && g.Length != grid[0].Length)
                        throw Error(n, $"grid row is {g.Length} cells long, the first row {grid[0].Length}");
                    grid.Add(g.ToCharArray());
                    continue;
                }
            }
            string line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) throw Error(n, "a section name ends with ']'");
                // Section names ignore case and inner padding: "[ Places ]" selects "places".
                section = line[1..^1].Trim().ToLowerInvariant();
                if (section is not ("grid" or "places" or "routes" or "hazards")) throw Error(n, $"unknown section [{section}]");
                if (section == "grid" && grid.Count > 0) throw Error(n, "the grid is given twice");
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (section)
            {
                // No section is open before the first header, nor after the blank line that ends
                // the grid; only "cell" with a number is accepted then.
                case "":
                    if (parts.Length == 2 && parts[0] == "cell")
                    {
                        cell = Number(parts[1], n);
                        if (!(cell > 0)) throw Error(n, "the cell size must be positive");
                    }
                    else throw Error(n, $"unexpected '{line}' before the first section");
                    break;
                case "places":
                    if (parts.Length != 6) throw Error(n, "a place is: name column row heading right forward");
                    if (parts[3].Length != 1 || !"NESW".Contains(char.ToUpperInvariant(parts[3][0])))
                        throw Error(n, "the heading is one of N, E, S, W");
                    // The comparison is case-sensitive, so "Gate" and "gate" are two places.
                    if (places.Any(p => p.Name == parts[0])) throw Error(n, $"place '{parts[0]}' is given twice");
                    places.Add(new PlaceLine(parts[0], Number(parts[1], n), Number(parts[2], n), char.ToUpperInvariant(parts[3][0]),
                        Number(parts[4], n), Number(parts[5], n), n));
                    break;
                case "routes":
                    {
                        // The colon must stand alone between spaces as the fifth word, with at
                        // least two points after it. "walk Path 0 line : 1,2 5,2" has it at index
                        // 4 and 7 words, the fewest allowed.
                        int colon = Array.IndexOf(parts, ":");
                        if (colon != 4 || parts.Length < colon + 3) throw Error(n, "a route is: kind name offset loop|line : c,r c,r ...");
                        string kind = parts[0];
                        if (kind is not ("traffic" or "cart" or "walk")) throw Error(n, $"unknown route kind '{kind}'");
                        if (parts[3] is not ("loop" or "line")) throw Error(n, "a route is a loop or a line");
                        var cells = new List<Vector2>();
                        for (int k = colon + 1; k < parts.Length; k++)
                        {
                            var xy = parts[k].Split(',');
                            if (xy.Length != 2) throw Error(n, $"'{parts[k]}' is not column,row");
                            cells.Add(new Vector2(Number(xy[0], n), Number(xy[1], n)));
                        }
                        // Two equal neighbours would make a stretch of zero length, which has no
                        // direction.
                        for (int k = 1; k < cells.Count; k++)
                            if (cells[k] == cells[k - 1]) throw Error(n, "two points of the route are the same");
                        routes.Add(new RouteLine(kind, parts[1], Number(parts[2], n), parts[3] == "loop", cells, n));
                        break;
                    }
                case "hazards":
                    if (parts.Length != 6) throw Error(n, "a hazard is: name column row width height depth");
                    // Width, height and depth become X, Y and Z in that order. Column and row are
                    // in cells, as for places.
                    var size = new Vector3(Number(parts[3], n), Number(parts[4], n), Number(parts[5], n));
                    if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw Error(n, "a hazard's size must be positive");
                    hazards.Add(new HazardLine(parts[0], Number(parts[1], n), Number(parts[2], n), size, n));
                    break;
                default:
                    throw Error(n, $"unexpected '{line}'");
            }
        }
        if (grid.Count == 0) throw new FormatException("The map description has no [grid].");
        return new MapLayout(cell, grid.ToArray(), places, routes, hazards);
    }

    static string StripComment(string s)
    {
        int hash = s.IndexOf('#');
        return hash < 0 ? s : s[..hash];
    }

    /// <summary>
    /// The invariant culture makes "4.5" read the same on every machine. NaN and infinity parse as
    /// floats but are refused here, so the callers need only check ranges.
    /// </summary>
    static float Number(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw Error(line, $"'{s}' is not a number");

    static FormatException Error(int line, string what) => new($"Map description, line {line}: {what}.");

    /// <summary>The unit vector of a heading letter: N is +Z, E is +X.</summary>
    public static Vector3 Direction(char heading) => heading switch
    {
        'N' => Vector3.UnitZ,
        'E' => Vector3.UnitX,
        'S' => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>
    /// Degrees clockwise seen from above, in step with Direction: a yaw of 90 turns +Z to +X. Any
    /// letter other than N, E or S counts as west, in both methods.
    /// </summary>
    public static float Yaw(char heading) => heading switch { 'N' => 0, 'E' => 90, 'S' => 180, _ => 270 };

    /// <summary>The right-hand side of a direction on the ground.</summary>
    public static Vector3 RightOf(Vector3 forward) => new(forward.Z, 0, -forward.X);
}
