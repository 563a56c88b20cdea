/*
 * Starts the player as a separate process without a window and judges it by its exit code and
 * output lines. One test points it at a port where nothing answers and follows the retries to the
 * final stop. The other builds a private content tree, runs the player in editor mode, edits a
 * script on disk and runs it again with the same arguments.
 */
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>How a run without a window meets what a player would answer, and editor mode on scripts as they are on disk.</summary>
public class HeadlessRunTests
{
    [Fact]
    public void An_unreachable_content_server_ends_a_headless_run_after_the_retries_with_one_line_and_exit_1()
    {
        using var dir = new TempDir("vondari-play-");
        using var closed = new ClosedPort();
        var nobody = "http://127.0.0.1:" + closed.Port;
        // The 300 seconds are only an upper bound; the exit code and the last line show that the
        // run ended through its retries.
        var run = PlayerProcess.Play(["--headless", "--data", dir["data"], "--package", SamplePackage.Package, "--cdn", nobody, "--timeout", "300"]);

        Assert.True(run.Code == 1, run.Output);
        Assert.Equal("vondari: start-up stopped: 下载基础设置失败，请尝试重开游戏", run.Lines[^1]);
        // Together with the check above, this makes the closing message both the last line and the
        // only one with this prefix.
        Assert.Single(run.Lines, l => l.StartsWith("vondari: ", StringComparison.Ordinal));
        // 99 attempts: the retry dialog after each of the first 98, each in the log; then the closing dialog.
        Assert.Equal(98, run.Lines.Count(l => l == "dialog: 下载基础配置文件失败，可能是网络不稳定，是否重试？ (点击取消退出游戏)"));
        Assert.Contains("dialog: 下载基础设置失败，请尝试重开游戏 (点击取消退出游戏)", run.Lines);
    }

    [Fact]
    public void Editor_mode_reads_the_scripts_as_they_are_on_disk_at_every_start()
    {
        using var dir = new TempDir("vondari-editor-");
        // A content tree of its own: the scripts beside the working directory, the editor resources built by the script.
        var content = dir.CreateDirectory("content");
        // The scripts are copied because the test edits game_main.lua below, which must not touch
        // the repository.
        CopyTree(Path.Combine(Repository.Root, "content", "lua"), Path.Combine(content, "lua"));
        CopyTree(Path.Combine(Repository.Root, "content", "data", "lua"), Path.Combine(content, "data", "lua"));
        var work = dir.CreateDirectory("content/run");
        // EDITOR_OUT sends the build into the private tree, so release lies beside lua and data.
        var built = Bash.Run("set -e; source tools/sample.sh; editor_build android", env: new Dictionary<string, string>
        {
            ["EDITOR_OUT"] = Path.Combine(content, "release"),
        });
        Assert.True(built.Code == 0, built.Err);
        Assert.True(File.Exists(Path.Combine(content, "release", "android", "_resources.asset")));

        using var cdn = CdnServer.Start(SamplePackage.Tree);
        // Both starts use these arguments and the same data directory, so the edited script is the
        // only thing the test changes between them.
        string[] args = ["--headless", "--editor", "--data", dir["data"], "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl,
            "--exit-at", "main", "--timeout", "120"];
        var first = PlayerProcess.Play(args, workingDirectory: work);
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains(first.Lines, l => l.Contains("GameMain started on a "));

        var main = Path.Combine(content, "lua", "game", "game_main.lua");
        // Replace leaves the text as it is when the searched call is missing, and the last
        // assertion then fails. The new text still contains the old one, so only the "Edited: "
        // prefix proves that the change was read.
        File.WriteAllText(main, File.ReadAllText(main).Replace("print(\"GameMain started on a \"", "print(\"Edited: GameMain started on a \""));
        var second = PlayerProcess.Play(args, workingDirectory: work);
        Assert.True(second.Code == 0, second.Output);
        Assert.Contains(second.Lines, l => l.Contains("Edited: GameMain started on a "));
    }

    /// <summary>
    /// Copies a directory's files, overwriting those already there, and then calls itself for each
    /// subdirectory; empty directories are created too.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var sub in Directory.GetDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
