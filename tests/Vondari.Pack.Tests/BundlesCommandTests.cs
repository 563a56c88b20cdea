/*
 * Runs the pack tool's bundles command on small source trees written through ToolRun and reads the
 * results back with the engine's own bundle and record readers. The packing tests check how files
 * are grouped and named, in what order the record lists dependencies, and what kind of object a
 * source file becomes. The refusal tests expect exit code 1, a reason on the error output and,
 * where they look, no output folder. The closing test loads a packed tree through AssetManager in
 * a headless world, with Step turning frames until a callback has run. That test sets static
 * members of the asset classes, so its world and paths must be in place before the first request.
 */
using System.Text;
using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Assets;

namespace Vondari.Pack.Tests;

public class BundlesCommandTests
{
    /// <summary>A 2×1 picture.</summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    /// <summary>
    /// Builds the tree shared by the determinism and facade tests; the caller owns the returned run
    /// and must dispose it. Its dependencies form a chain, prefab to font to items.bin, plus a link
    /// from the prefab to one picture inside a grouped folder.
    /// </summary>
    private static ToolRun Content()
    {
        var run = new ToolRun();
        run.Write("src/Textures/Business/bg.png", Png);
        // The extra byte makes this picture's content differ from bg.png while it still decodes:
        // the facade test reads a width of 2 from it.
        run.Write("src/Textures/Business/logo.png", [.. Png, 0]);
        run.Write("src/Fonts/Main.ttf", [0, 1, 0, 0, .. new byte[12]]);
        run.Write("src/Prefabs/LoadingPage/LoadingPage.prefab.json", """{"format":"vondari-template","version":1,"root":{"name":"LoadingPage"}}"""u8.ToArray());
        run.Write("src/Data/items.bin", [7]);
        // Only Textures/Business is grouped, so the other files get a bundle each. Assets are
        // keyed without the .json ending, and the prefab does not mention items.bin, which has to
        // be found by following the font's own entry.
        run.Write("src/bundles.json", Encoding.UTF8.GetBytes("""
            {
              "folders": ["Textures/Business"],
              "dependencies": {
                "Prefabs/LoadingPage/LoadingPage.prefab": ["Fonts/Main.ttf", "Textures/Business/logo.png"],
                "Fonts/Main.ttf": ["Data/items.bin"]
              }
            }
            """));
        return run;
    }

    /// <summary>
    /// Packs one tree into two folders, so that names and order can be checked on the first and
    /// byte equality between both.
    /// </summary>
    [Fact]
    public void Packing_names_bundles_after_their_unit_and_records_dependencies_first_byte_for_byte_the_same_each_time()
    {
        using var run = Content();
        Assert.Equal(0, run.Run("bundles", "{root}/src", "{root}/out1"));
        Assert.Equal(0, run.Run("bundles", "{root}/src", "{root}/out2"));

        // A name is the lower-cased path with $ for the slash, then .single for a lone file or
        // .folder for a grouped folder. Fonts/Main.ttf gives fonts$main.ttf.single, and the prefab
        // loses its .json ending first.
        Assert.Equal(
            ["_resources.asset", "data$items.bin.single", "fonts$main.ttf.single", "prefabs$loadingpage$loadingpage.prefab.single", "textures$business.folder"],
            run.Files("out1"));
        foreach (var file in run.Files("out1"))
            Assert.Equal(File.ReadAllBytes(run["out1/" + file]), File.ReadAllBytes(run["out2/" + file]));

        // Inside a bundle an object goes by its file name without extension, which is why two
        // files in one folder bundle may not share that name.
        var folder = AssetBundle.LoadFromFile(run["out1/textures$business.folder"]);
        Assert.Equal([("bg", BundleObjectKind.Texture), ("logo", BundleObjectKind.Texture)], folder.Entries.Select(e => (e.Name, e.Kind)));
        // The record is itself packed as a bundle, so it is opened like one and its first object's
        // bytes are parsed.
        var record = AssetRecordScriptableObject.Parse(AssetBundle.LoadFromFile(run["out1/_resources.asset"]).LoadAllAssets()[0].Bytes);
        var prefab = record.dependencyEntries.Single(e => e.path == "Prefabs/LoadingPage/LoadingPage.prefab");
        // Dependencies come before what needs them and the asset's own bundle comes last:
        // items.bin precedes the font that uses it, and logo.png is represented by its whole
        // folder bundle. A loader that follows this order never opens a bundle ahead of its needs.
        Assert.Equal(["data$items.bin.single", "fonts$main.ttf.single", "textures$business.folder", "prefabs$loadingpage$loadingpage.prefab.single"], prefab.physicalPaths);
        // An asset without dependencies still lists the bundle that holds it.
        Assert.Equal(["textures$business.folder"], record.dependencyEntries.Single(e => e.path == "Textures/Business/bg.png").physicalPaths);
    }

    /// <summary>
    /// Covers the subfolders setting, which moves bundles into a folder of the output without
    /// changing how they are grouped.
    /// </summary>
    [Fact]
    public void Source_folders_given_to_a_subfolder_write_their_bundles_there_and_the_record_names_them_so()
    {
        using var run = new ToolRun();
        run.Write("src/Textures/Harbour/sea.png", Png);
        run.Write("src/Textures/Harbour/Boats/boat.png", [.. Png, 1]);
        run.Write("src/Textures/Town/grass.png", [.. Png, 2]);
        run.Write("src/Prefabs/Harbour/harbour.prefab.json", """{"format":"vondari-template","version":1,"root":{"name":"Harbour"}}"""u8.ToArray());
        // Boats is a folder bundle lying below the claimed Textures/Harbour, so the claim has to
        // reach nested groups too. Textures/Town is claimed by nobody and must stay at the top,
        // although a claimed prefab depends on it.
        run.Write("src/bundles.json", Encoding.UTF8.GetBytes("""
            {
              "folders": ["Textures/Harbour/Boats"],
              "subfolders": { "map2": ["Textures/Harbour", "Prefabs/Harbour"] },
              "dependencies": { "Prefabs/Harbour/harbour.prefab": ["Textures/Harbour/sea.png", "Textures/Town/grass.png"] }
            }
            """));

        Assert.Equal(0, run.Run("bundles", "{root}/src", "{root}/out"));

        // The subfolder stands before the bundle name with a real slash, while the source path
        // keeps its $ signs: Textures/Harbour/sea.png becomes
        // map2/textures$harbour$sea.png.single.
        Assert.Equal(["_resources.asset", "map2/prefabs$harbour$harbour.prefab.single", "map2/textures$harbour$boats.folder",
            "map2/textures$harbour$sea.png.single", "textures$town$grass.png.single"], run.Files("out"));
        var record = AssetRecordScriptableObject.Parse(AssetBundle.LoadFromFile(run["out/_resources.asset"]).LoadAllAssets()[0].Bytes);
        // The record has to carry the subfolder as well, since these paths are what a loader looks
        // up; claimed and unclaimed bundles mix in one list.
        Assert.Equal(["map2/textures$harbour$sea.png.single", "textures$town$grass.png.single", "map2/prefabs$harbour$harbour.prefab.single"],
            record.dependencyEntries.Single(e => e.path == "Prefabs/Harbour/harbour.prefab").physicalPaths);
    }

    /// <summary>
    /// Pairs a layout with a fragment of the message it must cause. The cycle row has A and B
    /// needing one another, which leaves no dependencies-first order.
    /// </summary>
    [Theory]
    [InlineData("""{"dependencies": {"A.txt": ["B.txt"], "B.txt": ["A.txt"]}}""", "cycle")]
    [InlineData("""{"dependencies": {"A.txt": ["Nowhere.txt"]}}""", "not in the content folder")]
    [InlineData("""{"folders": ["../up"]}""", "'..' segment")]
    [InlineData("""{"folders": ["Same"]}""", "two objects named a")]
    [InlineData("""not json""", "not valid")]
    [InlineData("""{"subfolders": {"map2": ["Same"], "map3": ["Same"]}}""", "given to two subfolders")]
    [InlineData("""{"subfolders": {"../up": ["Same"]}}""", "'..' segment")]
    public void A_layout_that_cannot_pack_fails_with_its_reason_and_writes_nothing(string layout, string reason)
    {
        // One tree serves all the rows. Same holds a.png and a.txt, which clash as "a" only when a
        // layout groups that folder into one bundle.
        using var run = new ToolRun();
        run.Write("src/A.txt", [1]);
        run.Write("src/B.txt", [2]);
        run.Write("src/Same/a.png", [3]);
        run.Write("src/Same/a.txt", [4]);
        run.Write("src/bundles.json", Encoding.UTF8.GetBytes(layout));
        Assert.Equal(1, run.Run("bundles", "{root}/src", "{root}/out"));
        Assert.Contains(reason, run.Err);
        // The folder itself must be missing, so that a refused run cannot leave a partial output
        // that passes for a finished one.
        Assert.False(Directory.Exists(run["out"]));
    }

    /// <summary>
    /// Covers the content types chosen by file ending and follows the mesh through to its decoded
    /// form.
    /// </summary>
    [Fact]
    public void Materials_meshes_clips_controllers_avatars_and_shaders_pack_by_their_names_and_OBJ_becomes_a_mesh()
    {
        using var run = new ToolRun();
        // A shader file holds just the name of a built-in shader; the packed object is named Unlit
        // after the file, not after that text.
        run.Write("src/Shaders/Unlit.shader", "Unlit/Texture"u8.ToArray());
        run.Write("src/Materials/skin.mat.json", """{"format":"vondari-material-record","version":1,"shaderKey":"k","shaderFileName":"Unlit","propertyTokenListList":[["float","_A",0.5]]}"""u8.ToArray());
        run.Write("src/Materials/plain.material.json", """{"format":"vondari-material","version":1,"shader":"Unlit/Texture"}"""u8.ToArray());
        // A square with a colour after each position, two texture coordinates and one
        // four-cornered face. Its corners are position/texture pairs counted from 1, and the
        // trailing remark must be ignored.
        run.Write("src/Meshes/card.obj", "v 0 0 0 1 0 0\nv 1 0 0 0 1 0\nv 1 1 0 0 0 1\nv 0 1 0 1 1 1\nvt 0 0\nvt 1 1\nf 1/1 2/1 3/2 4/2 # a quad\n"u8.ToArray());
        run.Write("src/Anim/walk.anim.json", """{"format":"vondari-clip","version":1,"tracks":[]}"""u8.ToArray());
        run.Write("src/Anim/unit.controller.json", """{"format":"vondari-animator-controller","version":1,"states":[]}"""u8.ToArray());
        run.Write("src/Anim/body.avatar.json", """{"format":"vondari-avatar","version":1}"""u8.ToArray());
        Assert.Equal(0, run.Run("bundles", "{root}/src", "{root}/out"));

        // Only the final .json is dropped, so .mat, .anim and the like remain part of the bundle
        // name, while card.obj keeps its ending.
        Assert.Equal(
        [
            "_resources.asset", "anim$body.avatar.single", "anim$unit.controller.single", "anim$walk.anim.single", "materials$plain.material.single",
            "materials$skin.mat.single", "meshes$card.obj.single", "shaders$unlit.shader.single",
        ], run.Files("out"));
        var mesh = AssetBundle.LoadFromFile(run["out/meshes$card.obj.single"]).LoadAllAssets()[0];
        Assert.Equal(("card", BundleObjectKind.Mesh), (mesh.Name, mesh.Kind));
        var decoded = (Engine.Rendering.Mesh)mesh.Decode();
        // The quad is cut into two triangles, giving 6 indices over 4 vertices. The third vertex
        // must keep its 0 0 1 colour.
        Assert.Equal((4, 6, new Engine.Rendering.Color(0, 0, 1)), (decoded.Vertices.Length, decoded.Triangles.Length, decoded.Colors[2]));
        var kinds = run.Files("out").Where(f => f != "_resources.asset")
            .Select(f => AssetBundle.LoadFromFile(run["out/" + f]).Entries[0]).Select(e => (e.Name, e.Kind)).ToArray();
        Assert.Contains(("skin", BundleObjectKind.MaterialRecord), kinds);
        Assert.Contains(("walk", BundleObjectKind.AnimationClip), kinds);
        Assert.Contains(("Unlit", BundleObjectKind.Shader), kinds);
        var record = AssetRecordScriptableObject.Parse(AssetBundle.LoadFromFile(run["out/_resources.asset"]).LoadAllAssets()[0].Bytes);
        // Record paths keep their case and lose .json; these are the names under which assets are
        // requested.
        Assert.Contains(record.dependencyEntries, e => e.path == "Anim/walk.anim");
        Assert.Contains(record.dependencyEntries, e => e.path == "Materials/skin.mat");
    }

    /// <summary>
    /// Gives a path, its faulty content and the expected reason. In the second row one vertex has
    /// been read when the face asks for 1, 2 and 3, so index 2 is the first one out of range.
    /// </summary>
    [Theory]
    [InlineData("Meshes/bad.obj", "v 0 0\n", "bad line 1")]
    [InlineData("Meshes/bad.obj", "v 0 0 0\nf 1 2 3\n", "index 2 is outside the 1 read so far")]
    [InlineData("Shaders/bad.shader", "Nowhere/Shader", "no built-in shader is named")]
    [InlineData("Materials/bad.mat.json", "{\"format\":\"vondari-material-record\",\"version\":1,\"propertyTokenListList\":[[true]]}", "neither a text nor a number")]
    [InlineData("Anim/bad.anim.json", "{\"format\":\"vondari-clip\",\"version\":1,\"wrap\":\"twice\"}", "neither \"loop\" nor \"once\"")]
    public void A_content_file_that_the_client_could_not_read_fails_the_pack_by_name_and_writes_nothing(string path, string content, string reason)
    {
        using var run = new ToolRun();
        // A good file sits beside the bad one, to show that one failure stops the whole pack.
        run.Write("src/A.txt", [1]);
        run.Write("src/" + path, Encoding.UTF8.GetBytes(content));
        Assert.Equal(1, run.Run("bundles", "{root}/src", "{root}/out"));
        Assert.Contains(path, run.Err);
        Assert.Contains(reason, run.Err);
        Assert.False(Directory.Exists(run["out"]));
    }

    /// <summary>
    /// Bundle names are lower-cased, so UI/A.png and ui/a.png would both become ui$a.png.single and
    /// one would replace the other.
    /// </summary>
    [Fact]
    public void Two_paths_that_differ_only_in_case_are_refused()
    {
        using var run = new ToolRun();
        run.Write("src/UI/A.png", [1]);
        run.Write("src/ui/a.png", [2]);
        Assert.Equal(1, run.Run("bundles", "{root}/src", "{root}/out"));
        Assert.Contains("ui$a.png.single", run.Err);
    }

    [Fact]
    public void Packed_content_loads_back_through_the_asset_facade()
    {
        using var run = Content();
        Assert.Equal(0, run.Run("bundles", "{root}/src", "{root}/out"));
        var log = new EngineLog();
        var errors = new List<string>();
        // Errors that are logged and not thrown are gathered here and checked at the end;
        // otherwise a load could go wrong unnoticed.
        log.Written += e => { if (e.Kind == LogKind.Error) errors.Add(e.Text); };
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(run["data"], run["package"]), new DeviceProfile(DeviceKind.Pc, false), log));
        using var host = new HeadlessHost(world);
        // These are static, so they apply to the whole process and must be set before the first
        // request.
        AssetLoader.HostWorld = world;
        AssetManager.LocalResPath = run["out"].Replace('\\', '/');
        foreach (var file in run.Files("out")) AssetManager.AddLocalFile(file);

        var ready = false;
        // The record is awaited before the prefab is requested, because the dependency lists are
        // in it.
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => ready = true);
        Step(host, () => ready);
        Vondari.Engine.Core.GameObject? page = null;
        AssetManager.GetGameObject("Prefabs/LoadingPage/LoadingPage.prefab", 0, o => page = o);
        Step(host, () => page != null);

        Assert.Equal("LoadingPage(Clone)", page!.Name);
        // One instance holds a single reference on its own bundle and on the three it depends on:
        // items.bin, the font and the picture folder.
        Assert.Equal([1, 1, 1, 1], AssetManager.GetDependentPhysicalPaths("Prefabs/LoadingPage/LoadingPage.prefab")
            .Select(p => AssetManager.GetAssetReferenceCountDict()[p]));
        // This call returns at once without a callback; the picture's bundle is already loaded as
        // a dependency of the page.
        Assert.Equal(2, ((Vondari.Engine.Rendering.Texture)AssetManager.GetSubObject("Textures/Business/logo.png", "logo")!).Width);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Frames until done, polling requests each frame as the game's start-up object does; bundle
    /// reads finish on workers, which each frame waits for, so a busy machine needs no more frames.
    /// </summary>
    private static void Step(HeadlessHost host, Func<bool> done)
    {
        // The limit of 1000 frames turns a request that never completes into a failed test instead
        // of a hang.
        for (var i = 0; i < 1000 && !done(); i++)
        {
            // Waiting comes before the frame, so that finished reads are there for the step and
            // the poll that follow.
            Assert.True(Vondari.Engine.Routines.OffThreadWork.WaitIdle(TimeSpan.FromSeconds(60)), "a bundle read never finished");
            host.Step(TimeSpan.Zero);
            LoadingEntryManager.PollLoadingEntry();
        }
        // The loop also ends when its frames run out, so the condition is asked once more.
        Assert.True(done());
    }
}
