using Vondari.Engine.Core;
using Vondari.Shell.Platform;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Platform;

public class AndroidMessagesTests
{
    private sealed class Receiver : Component, IMessageReceiver
    {
        public List<(string, string, int)> Got { get; } = new();
        public bool ReceiveMessage(string method, string argument)
        {
            // Returning false tells the sender that this component did not take the message.
            if (method != AndroidMessages.OnloginOnFinish) return false;
            Got.Add((method, argument, Environment.CurrentManagedThreadId));
            return true;
        }
    }

    [Fact]
    public void A_message_from_another_thread_reaches_the_named_object_on_the_main_thread_at_the_next_frame()
    {
        using var w = new ShellWorld();
        var receiver = w.World.CreateObject(AndroidMessages.GameAdr).AddComponent(new Receiver()) as Receiver;
        var sender = new Thread(() => AndroidMessages.Send(w.World, AndroidMessages.GameAdr, AndroidMessages.OnloginOnFinish,
            "{\"token\":\"t\",\"gid\":\"1\",\"pid\":\"2\"}"));
        sender.Start();
        sender.Join();
        // The sending thread has already ended, so an empty list shows that Send only queued the
        // message.
        Assert.Empty(receiver!.Got);
        w.StepUntil(() => receiver.Got.Count > 0, 2);
        Assert.Equal((AndroidMessages.OnloginOnFinish, "{\"token\":\"t\",\"gid\":\"1\",\"pid\":\"2\"}", Environment.CurrentManagedThreadId),
            Assert.Single(receiver.Got));
    }

    [Fact]
    public void A_message_nobody_takes_is_a_warning_not_a_failure()
    {
        using var w = new ShellWorld();
        AndroidMessages.Send(w.World, "Nobody", AndroidMessages.OnRelogin, "Show");
        // The condition never holds, so this simply runs the frames in which the undeliverable
        // message is handled.
        w.StepUntil(() => false, 2);
        Assert.Contains(w.Lines, l => l.Kind == Engine.Logging.LogKind.Warning && l.Text.Contains("Nobody"));
    }

    [Fact]
    public void The_desktop_side_answers_network_type_and_keeps_clipboard_text()
    {
        var side = new DesktopAndroidSide();
        Assert.Contains(side.GetNetworkType(), new[] { "WIFI", "NONE" });
        side.copyTextToClipboard("复制的文字");
        Assert.Equal("复制的文字", side.ClipboardText);
    }
}
