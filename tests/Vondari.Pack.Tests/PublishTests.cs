/*
 * Tests publishing a source folder as numbered resource versions, and building the package that
 * ships with the client. Source makes a fresh folder and Publish runs the command into a tree,
 * where a first publish needs base settings and later ones take them from the tree. The tests then
 * read the version lists, settings, signatures and sub-package lists back with the client's
 * classes. Whole-tree snapshots show that repeated or refused runs change nothing and that equal
 * input gives equal output.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Pack.Tests;

public class PublishTests
{
    /// <summary>
    /// The res_version of 0 is there to be replaced by the published version. The &amp; in the
    /// server list address checks that rewriting the settings keeps the value intact.
    /// </summary>
    private const string Settings = """
        {"check_apk_path":"http://127.0.0.1:1","debug":"true","apk_version":"3","res_version":"0","check_apk":"false",
         "download_apk_path":"http://127.0.0.1:1/apk","cdn_path":"http://127.0.0.1:1","theone_cdn_path":"http://127.0.0.1:1",
         "server_list_path":"http://127.0.0.1:1/servers?a=1&b=2"}
        """;

    /// <summary>
    /// Returns a run the caller must dispose, with five source files. The maps are already wrapped,
    /// so they are published as they are, and far serves as the sub-package folder in later tests.
    /// </summary>
    private static ToolRun Source()
    {
        var tool = new ToolRun();
        tool.Write("settings.json", Encoding.UTF8.GetBytes(Settings));
        tool.Write("src/keep.txt", [1]);
        tool.Write("src/change.txt", [2]);
        tool.Write("src/remove.txt", [3]);
        tool.Write("src/Map/town.map", Utils.Compress([4, 4]));
        tool.Write("src/far/second.map", Utils.Compress([5]));
        return tool;
    }

    /// <summary>
    /// Leaves out the base settings on purpose: callers add them for the first publish into a tree.
    /// </summary>
    private static int Publish(ToolRun tool, string version, params string[] more) =>
        tool.Run(["publish", "{root}/src", "--version", version, "--tree", "{root}/tree", .. more]);

    /// <summary>
    /// Uses the keygen and --cdn spellings, where other tests use key create and --tree. Only the
    /// presence of the signature is checked here; its validity is tested below.
    /// </summary>
    [Fact]
    public void KeygenAndCdnNameTheKeyCommandAndTheTree()
    {
        using var tool = Source();
        Assert.Equal(0, tool.Run("keygen", "{root}/private.pem", "{root}/public.pem"));
        Assert.Equal(0, tool.Run("publish", "{root}/src", "--version", "1", "--cdn", "{root}/tree",
            "--key", "{root}/private.pem", "--base-settings", "{root}/settings.json"));
        Assert.True(File.Exists(tool["tree/android_patch/1/_version.json.sig"]));
    }

    [Fact]
    public void ASecondVersionHoldsOnlyWhatChangedAndEveryRecordPointsAtItsContent()
    {
        using var tool = Source();
        Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json"));
        // One file changes, one goes and one is new, while keep.txt and both maps stay the same.
        File.WriteAllBytes(tool["src/change.txt"], [2, 2]);
        File.Delete(tool["src/remove.txt"]);
        tool.Write("src/new.txt", [6]);

        Assert.Equal(0, Publish(tool, "2"));

        // Version 2's folder holds only the changed and new files, beside the settings and list
        // that publish writes.
        Assert.Equal(["_base_setting.json", "_version.json", "change.txt", "new.txt"], tool.Files("tree/android_patch/2"));
        // The removed file stays in version 1's folder; it disappears only from the newer list.
        Assert.Contains("remove.txt", tool.Files("tree/android_patch/1"));
        var newest = new VersionReader(true, tool["tree/android_patch/2/_version.json"]).list;
        // A record carries the version whose folder holds the content, so unchanged files still
        // point at 1. Sorting is by character code, which puts Map before change.txt.
        Assert.Equal(
            ["Map/town.map@1", "change.txt@2", "far/second.map@1", "keep.txt@1", "new.txt@2"],
            newest.Select(r => r.Path + "@" + r.PatchVersion));
        foreach (var record in newest)
        {
            // The client fetches patch folder + "/" + patch version + "/" + path.
            var served = File.ReadAllBytes(tool[$"tree/android_patch/{record.PatchVersion}/{record.Path}"]);
            // Hashing the file found at the record's own location proves both that it is there and
            // that the digest belongs to the served bytes.
            Assert.Equal(record.Md5, Convert.ToBase64String(MD5.HashData(served)));
            Assert.Equal(record.Size, served.Length.ToString());
        }
        using var patchList = JsonDocument.Parse(File.ReadAllBytes(tool["tree/android_patch/patch_list.json"]));
        Assert.Equal(["1", "2"], patchList.RootElement.EnumerateArray().Select(e => e.GetProperty("version").GetString()));

        // This publish was given no base settings, so apk_version and the server list were carried
        // over from the tree and only res_version moved on.
        var remote = File.ReadAllText(tool["tree/android/_base_setting.json"]);
        Assert.Contains("\"res_version\": \"2\"", remote);
        Assert.Contains("\"apk_version\": \"3\"", remote);
        Assert.Equal("2", new BaseSetting(remote).ResVersion);
        Assert.Equal("http://127.0.0.1:1/servers?a=1&b=2", new BaseSetting(remote).ServerListPath);
        Assert.Equal(remote, File.ReadAllText(tool["tree/android_patch/2/_base_setting.json"]));
        // Publishing without a key still succeeds, but must say so on the error output.
        Assert.Contains("published unsigned", tool.Err);
    }

    [Fact]
    public void TheSameSourceAsTheSameVersionAgainWritesNothing()
    {
        using var tool = Source();
        // The platform gives the two top folders their names, so a tree for pc must contain no
        // android folder.
        Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json", "--platform", "pc"));
        var before = tool.Snapshot("tree");

        Assert.Equal(0, Publish(tool, "1", "--platform", "pc"));

        Assert.Contains("already published", tool.Out);
        Assert.Equal(before, tool.Snapshot("tree"));
        Assert.Equal(["pc", "pc_patch"], Directory.GetDirectories(tool["tree"]).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The remote settings tell clients which version to fetch. A run that stopped just before
    /// writing them leaves version 2 complete but unannounced, and repeating the same command must
    /// finish the job.
    /// </summary>
    [Fact]
    public void RunningAgainFinishesAPublishCutShortBeforeTheRemoteSettings()
    {
        using var tool = Source();
        Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json"));
        var first = File.ReadAllBytes(tool["tree/android/_base_setting.json"]);
        File.WriteAllBytes(tool["src/keep.txt"], [7]);
        Assert.Equal(0, Publish(tool, "2"));
        // Putting version 1's settings back imitates the interruption.
        File.WriteAllBytes(tool["tree/android/_base_setting.json"], first);

        Assert.Equal(0, Publish(tool, "2"));

        Assert.Equal("2", new BaseSetting(File.ReadAllText(tool["tree/android/_base_setting.json"])).ResVersion);
    }

    /// <summary>
    /// The tree already stands at version 2. Version 1 is therefore too old, version 2 with other
    /// content conflicts, and the rows with version 3 can fail only for the fault they name.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "older version", ["publish", "{root}/src", "--version", "1", "--tree", "{root}/tree"], "does not sort after" },
        { "same version, other content", ["publish", "{root}/changed", "--version", "2", "--tree", "{root}/tree"], "already published with other content" },
        { "control character in a name", ["publish", "{root}/bad", "--version", "3", "--tree", "{root}/tree"], "control character" },
        { "missing source", ["publish", "{root}/none", "--version", "3", "--tree", "{root}/tree"], "does not exist" },
        { "version not digits", ["publish", "{root}/src", "--version", "../3", "--tree", "{root}/tree"], "not a resource version" },
        { "tree inside the source", ["publish", "{root}/src", "--version", "3", "--tree", "{root}/src/out"], "contain one another" },
        { "reserved name in the source", ["publish", "{root}/reserved", "--version", "3", "--tree", "{root}/tree"], "writes itself" },
        { "first publish without settings", ["publish", "{root}/src", "--version", "1", "--tree", "{root}/fresh"], "needs --base-settings" },
        { "public key given to sign", ["publish", "{root}/src", "--version", "3", "--tree", "{root}/tree", "--key", "{root}/keys/public.pem"], "no usable private key" },
        { "missing sub-package folder", ["publish", "{root}/src", "--version", "3", "--tree", "{root}/tree", "--subpackage", "nowhere=1"], "holds no files" },
        { "symbolic link to a file outside", ["publish", "{root}/linked", "--version", "3", "--tree", "{root}/tree"], "is a symbolic link" },
        { "symbolic link to a folder outside", ["publish", "{root}/dirlinked", "--version", "3", "--tree", "{root}/tree"], "is a symbolic link" },
        { "overlapping sub-packages", ["publish", "{root}/src", "--version", "3", "--tree", "{root}/tree", "--subpackage", "far=1", "--subpackage", "far/x=2"], "overlap" },
    };

    /// <summary>
    /// Every row gets the same set of faulty folders, so one snapshot of the whole root, sources
    /// and keys included, can prove that nothing was touched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedPublishesLeaveTheTreeAsItWas(string fault, string[] args, string message)
    {
        using var tool = Source();
        Assert.Equal(0, Publish(tool, "2", "--base-settings", "{root}/settings.json"));
        tool.Write("changed/keep.txt", [9]);
        tool.Write("bad/ok.txt", [1]);
        tool.Write("bad/b\u0001d.txt", [1]);
        tool.Write("reserved/_version.json", [1]);
        tool.Write("outside/secret.txt", Encoding.UTF8.GetBytes("not for the server"));
        tool.Write("linked/ok.txt", [1]);
        // Following this link, or the folder link below, would publish content from outside the
        // source folder.
        File.CreateSymbolicLink(tool["linked/secret.txt"], tool["outside/secret.txt"]);
        tool.Write("dirlinked/ok.txt", [1]);
        Directory.CreateSymbolicLink(tool["dirlinked/sub"], tool["outside"]);
        Assert.Equal(0, tool.Run("key", "create", "{root}/keys/private.pem", "{root}/keys/public.pem"));
        var before = tool.Snapshot();

        Assert.NotEqual(0, tool.Run(args));

        // The label is put in the failure text, so a broken row can be told from the others.
        Assert.True(tool.Err.Contains(message, StringComparison.Ordinal), fault + ": " + tool.Err);
        Assert.DoesNotContain("   at ", tool.Err);
        Assert.Equal(before, tool.Snapshot());
    }

    /// <summary>
    /// Two separate roots get the same history, so a root path, a time or a folder's listing order
    /// that slipped into the output would show up as a difference. The second version also covers
    /// lists built on an earlier one.
    /// </summary>
    [Fact]
    public void PublishingIsDeterministic()
    {
        using var a = Source();
        using var b = Source();
        foreach (var tool in new[] { a, b })
        {
            Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json", "--subpackage", "far=2"));
            File.WriteAllBytes(tool["src/keep.txt"], [7]);
            Assert.Equal(0, Publish(tool, "2", "--subpackage", "far=2"));
        }
        Assert.Equal(a.Snapshot("tree"), b.Snapshot("tree"));
    }

    [Fact]
    public void SignedListsVerifyUnderTheirOwnVersionOnly()
    {
        using var tool = Source();
        Assert.Equal(0, tool.Run("key", "create", "{root}/keys/private.pem", "{root}/keys/public.pem"));
        // The private key's path is already taken, so this must be refused; replacing the key
        // would leave the public key handed out earlier without its partner.
        Assert.NotEqual(0, tool.Run("key", "create", "{root}/keys/private.pem", "{root}/keys/other.pem"));
        // Only the owner may read or write the private key. Windows has no such mode bits, so the
        // check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tool["keys/private.pem"]));

        Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json", "--key", "{root}/keys/private.pem"));

        Assert.DoesNotContain("unsigned", tool.Err);
        var list = File.ReadAllBytes(tool["tree/android_patch/1/_version.json"]);
        var signature = File.ReadAllBytes(tool["tree/android_patch/1/_version.json.sig"]);
        var publicKey = File.ReadAllText(tool["keys/public.pem"]);
        Assert.True(VersionListSignature.Verify(list, "1", signature, publicKey));
        // The signature covers the version as well as the list, so the same bytes offered as
        // version 2 must fail.
        Assert.False(VersionListSignature.Verify(list, "2", signature, publicKey));
        // Flipping a single bit of the last byte is enough to make the list fail.
        list[^1] ^= 1;
        Assert.False(VersionListSignature.Verify(list, "1", signature, publicKey));
    }

    [Fact]
    public void APackageFromSourceCarriesAllButTheSubpackagesAndReadsBack()
    {
        using var tool = Source();
        // The output folder starts with leftovers. The settings and the XML file must survive,
        // while data7.zip, an archive from an earlier package, must be gone afterwards.
        tool.Write("pkg/_base_setting.json", [1, 2, 3]);
        tool.Write("pkg/zeplo_config.xml", [4]);
        tool.Write("pkg/data7.zip", [0]);

        Assert.Equal(0, tool.Run("package", "{root}/src", "--version", "1", "--out", "{root}/pkg", "--subpackage", "far=1"));

        // far/second.map is absent because it belongs to sub-package 1.
        Assert.Equal(["Map/town.map", "_base_setting.json", "_version.json", "change.txt", "keep.txt", "remove.txt", "subpackage.json", "zeplo_config.xml"],
            tool.Files("pkg"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(tool["pkg/_base_setting.json"]));
        var list = new VersionReader(false, tool["pkg/_version.json"]);
        // The version list still names all five source files, the one left out of the package
        // included, so its record is known before it is fetched.
        Assert.Equal(5, list.dict.Count);
        Assert.All(list.dict.Values, r => Assert.Equal("1", r.PatchVersion));
        // The same file is read in two ways: "list" yields what is still to be fetched for the
        // sub-package, and "stream", below, the four files that came with the package.
        var fetch = new VersionSortReader(true, "list", tool["pkg/subpackage.json"], true, false);
        Assert.Equal(("1", "far/second.map", "1"), (fetch.subVersion, fetch.list.Single().Target, fetch.list.Single().Sort));
        Assert.Equal(list.dict["far/second.map"].Md5, fetch.list.Single().Md5);
        var stream = new VersionSortReader(false, "stream", tool["pkg/subpackage.json"], true, true);
        Assert.Equal(["Map/town.map", "change.txt", "keep.txt", "remove.txt"], stream.dict.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AZippedPackageFromATreeKeepsThePublishedListsAndExpandsToTheFiles()
    {
        using var tool = Source();
        Assert.Equal(0, tool.Run("key", "create", "{root}/private.pem", "{root}/public.pem"));
        Assert.Equal(0, Publish(tool, "1", "--base-settings", "{root}/settings.json", "--subpackage", "far=1"));
        File.WriteAllBytes(tool["src/keep.txt"], [8]);
        Assert.Equal(0, Publish(tool, "2", "--subpackage", "far=1"));

        // With a tree given, the published lists are copied from it, so the package agrees byte
        // for byte with what is served.
        Assert.Equal(0, tool.Run("package", "{root}/src", "--version", "2", "--out", "{root}/pkg", "--zip", "--tree", "{root}/tree",
            "--base-settings", "{root}/settings.json", "--public-key", "{root}/public.pem"));

        // Zipping gathers the ordinary files into data1.zip but leaves the map loose beside it;
        // far/second.map is again left out.
        Assert.Equal(["Map/town.map", "_base_setting.json", "_version.json", "data1.zip", "files.text", "subpackage.json", "version_list_key.pem"],
            tool.Files("pkg"));
        Assert.Equal(File.ReadAllBytes(tool["tree/android_patch/2/_version.json"]), File.ReadAllBytes(tool["pkg/_version.json"]));
        Assert.Equal(File.ReadAllBytes(tool["tree/android_subpatch/2/subpackage.json"]), File.ReadAllBytes(tool["pkg/subpackage.json"]));
        Assert.Equal("1", File.ReadAllText(tool["pkg/files.text"]));
        // The settings passed in say 0; the package must start out at the version it contains.
        Assert.Equal("2", new BaseSetting(File.ReadAllText(tool["pkg/_base_setting.json"])).ResVersion);
        // The key only has to import, so the body is empty; a null result is turned into a test
        // failure.
        using (VersionListSignature.ImportP256PublicKey(File.ReadAllText(tool["pkg/version_list_key.pem"])) ?? throw new Xunit.Sdk.XunitException("no key"))
        {
        }

        Utils.DeCompressFromFileZip(tool["pkg/data1.zip"], tool["res"] + "/");
        // The expanded archive holds just the files that are not loose in the package, with
        // keep.txt in its version 2 content.
        Assert.Equal(["change.txt", "keep.txt", "remove.txt"], tool.Files("res"));
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(tool["res/keep.txt"]));

        // The source now differs from the published version 2. Packing it with that version's
        // lists would give a file that does not match its digest, so the command must refuse.
        File.WriteAllBytes(tool["src/keep.txt"], [9]);
        Assert.Equal(1, tool.Run("package", "{root}/src", "--version", "2", "--out", "{root}/pkg2", "--tree", "{root}/tree"));
        Assert.Contains("differs from published version 2", tool.Err);
    }
}
