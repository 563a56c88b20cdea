namespace Vondari.Testing;

/// <summary>
/// Maps drawn for tests as a person would: a picture in the map palette and a JSON header, built
/// with the map tool. Rows of <c>art</c> run from the top of the map down, one character a cell:
/// '.' road, '#' obstacle, 'a' see-through, '~' water, 'x' soft obstacle, 'X' see-through soft obstacle.
/// </summary>
public static class MapDrawing
{
    private static readonly Dictionary<char, uint> Colours = new()
    {
        ['.'] = 0xFFFFFF, ['#'] = 0x000000, ['a'] = 0x00FF00, ['~'] = 0x0000FF, ['x'] = 0xFF0000, ['X'] = 0xFF00FF,
    };

    /// <summary>Draws the map into <paramref name="dir"/> and builds "{id}.map" there; returns its path.</summary>
    public static string Build(string dir, uint id, string[] art, int gridWidth = 20, int? gridHeight = null, string name = "test")
    {
        Directory.CreateDirectory(dir);
        var width = art[0].Length;
        if (art.Any(r => r.Length != width)) throw new ArgumentException("every row of the drawing has the same length");
        var png = Path.Combine(dir, $"map{id}.png");
        File.WriteAllBytes(png, TestPng.Encode(width, art.Length, (x, y) => Colours[art[y][x]]));
        var json = Path.Combine(dir, $"map{id}.json");
        File.WriteAllText(json, $$"""{ "id": {{id}}, "name": "{{name}}", "gridWidth": {{gridWidth}}, "gridHeight": {{gridHeight ?? gridWidth}} }""");
        var output = Path.Combine(dir, $"{id}.map");
        PackTool.Run("map", json, output);
        return output;
    }
}
