/*
 * Checks the map command, which joins a JSON header and a picture of the same base name into a
 * binary map and writes an LZMA-wrapped copy beside it. Results are read back with the client's
 * own MapFile reader and Utils.Decompress. Bad headers or colours must give exit code 1 and no
 * map. The last test follows ready-made maps through publish and package, where the wrapped bytes
 * are what gets served and recorded.
 */
using System.Security.Cryptography;
using System.Text;
using Vondari.Shell.Platform;
using Vondari.Shell.Scene;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Pack.Tests;

public class MapCommandTests
{
    /// <summary>
    /// Writes a picture from a function of x and y that returns 0xRRGGBB, with y counted down from
    /// the top.
    /// </summary>
    private static void Picture(ToolRun tool, string name, int w, int h, Func<int, int, uint> rgb) =>
        tool.Write(name, TestPng.Encode(w, h, rgb));

    [Fact]
    public void A_picture_and_its_header_make_the_map_and_its_wrapped_copy()
    {
        using var tool = new ToolRun();
        // Top row of pixels is the top row of the map: (0,1) obstacle, (2,0) water, (1,1) see-through.
        Picture(tool, "maps/town.png", 3, 2, (x, y) => (x, y) switch { (0, 0) => 0x000000u, (1, 0) => 0x00FF00u, (2, 1) => 0x0000FFu, _ => 0xFFFFFFu });
        tool.Write("maps/town.json", Encoding.UTF8.GetBytes("""{ "id": 1001, "name": "小镇", "gridWidth": 20, "gridHeight": 10, "textureId": 4 }"""));
        Assert.Equal(0, tool.Run("map", "{root}/maps/town.json", "{root}/out/1001.map"));
        var map = MapFile.Read(File.ReadAllBytes(tool["out/1001.map"]), MapLimits.Default, 0.005f);
        // Columns and rows come from the picture, 3 by 2, and the map's size from the cells: 3 ×
        // 20 = 60 wide and 2 × 10 = 20 high.
        Assert.Equal((1001u, "小镇", (ushort)3, (ushort)2, (byte)20, (byte)10, 4u, 60u, 20u),
            (map.MapId, map.Name, map.Collumn, map.Row, map.GridWidth, map.GridHeight, map.TextureId, map.Width, map.Height));
        // Grid is indexed by x and then by y from the bottom, so y = 1 is the picture's top row:
        // black gives 1, green 2 and white 0. Blue, at the bottom right, gives 3.
        Assert.Equal("1 2 0 | 0 0 3", string.Join(" ", Enumerable.Range(0, 3).Select(x => map.Grid[x][1].Status))
            + " | " + string.Join(" ", Enumerable.Range(0, 3).Select(x => map.Grid[x][0].Status)));
        Assert.Equal(File.ReadAllBytes(tool["out/1001.map"]), Utils.Decompress(File.ReadAllBytes(tool["out/1001.map.lzma"])));
    }

    /// <summary>
    /// The first three rows use white, a valid colour, so only the header can be at fault; the last
    /// has a good header and a colour with no meaning, which the message must quote.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "gridWidth": 20 }""", 0xFFFFFF, "\"id\"")]
    [InlineData("""{ "id": 1, "gridWidth": 0 }""", 0xFFFFFF, "gridWidth")]
    [InlineData("""{ "id": -1, "gridWidth": 20 }""", 0xFFFFFF, "\"id\"")]
    [InlineData("""{ "id": 1, "gridWidth": 20 }""", 0x123456, "#123456")]
    public void Bad_sources_are_refused_with_the_reason_and_nothing_written(string header, uint colour, string message)
    {
        using var tool = new ToolRun();
        Picture(tool, "m.png", 2, 2, (_, _) => colour);
        tool.Write("m.json", Encoding.UTF8.GetBytes(header));
        Assert.Equal(1, tool.Run("map", "{root}/m.json", "{root}/1.map"));
        Assert.Contains(message, tool.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(tool["1.map"]));
    }

    /// <summary>
    /// A plain map is wrapped on its way out, while one that is already wrapped must pass unchanged
    /// and not be compressed twice.
    /// </summary>
    [Fact]
    public void Publish_and_package_carry_a_plain_map_wrapped_and_a_wrapped_one_as_it_is()
    {
        using var tool = new ToolRun();
        tool.Write("settings.json", Encoding.UTF8.GetBytes("""
            {"check_apk_path":"http://127.0.0.1:1","debug":"true","apk_version":"3","res_version":"0","check_apk":"false",
             "download_apk_path":"http://127.0.0.1:1/apk","cdn_path":"http://127.0.0.1:1","theone_cdn_path":"http://127.0.0.1:1",
             "server_list_path":"http://127.0.0.1:1/servers"}
            """));
        // Three by three cells of 20 make the 60 by 60 size; the diagonal is blocked so that the
        // grid is not uniform.
        var plain = MapFile.Write(new MapHeader(7, 0, 0, 60, 60, 0, 0, 3, 3, 20, 20, "p"), (x, y) => (byte)(x == y ? 1 : 0));
        tool.Write("src/7.map", plain);
        var wrapped = Utils.Compress(MapFile.Write(new MapHeader(8, 0, 0, 20, 20, 0, 0, 1, 1, 20, 20, "w"), (_, _) => 0));
        tool.Write("src/8.map", wrapped);
        Assert.Equal(0, tool.Run("publish", "{root}/src", "--version", "1", "--tree", "{root}/tree", "--base-settings", "{root}/settings.json"));
        var served = File.ReadAllBytes(tool["tree/android_patch/1/7.map"]);
        Assert.Equal(plain, Utils.Decompress(served));
        Assert.Equal(wrapped, File.ReadAllBytes(tool["tree/android_patch/1/8.map"]));
        // The record must describe the wrapped bytes that are served, not the plain source file.
        var record = new VersionReader(false, tool["tree/android_patch/1/_version.json"]).dict["7.map"];
        Assert.Null(ContentCheck.Problem(record, served));

        Assert.Equal(0, tool.Run("package", "{root}/src", "--version", "1", "--out", "{root}/pkg", "--tree", "{root}/tree"));
        Assert.Equal(served, File.ReadAllBytes(tool["pkg/7.map"]));
        // Publishing the same version again has to compare like with like: the plain source
        // matches its wrapped copy in the tree, so nothing is written.
        Assert.Equal(0, tool.Run("publish", "{root}/src", "--version", "1", "--tree", "{root}/tree"));
        Assert.Contains("nothing written", tool.Out, StringComparison.Ordinal);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(served)), record.Md5);
    }
}
