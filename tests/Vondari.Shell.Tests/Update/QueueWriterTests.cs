/*
 * Feeds numbered items to a QueueWriter and checks that they are handled in order and that its end
 * callback runs once, whether it is closed or its handler returns false.
 */
using Vondari.Shell.Update;

namespace Vondari.Shell.Tests.Update;

public class QueueWriterTests
{
    [Theory]
    [InlineData(0, -1)]
    [InlineData(250, -1)]
    [InlineData(250, 120)]
    public void The_writer_handles_items_in_order_across_segments_and_ends_when_closed_or_told_to_stop(int count, int stopAt)
    {
        var written = new List<int>();
        var ended = 0;
        using var stopped = new ManualResetEventSlim();
        var writer = new QueueWriter<string>("test writer", item =>
        {
            var n = int.Parse(item);
            written.Add(n);
            return n != stopAt;
        }, () =>
        {
            Interlocked.Increment(ref ended);
            stopped.Set();
        });
        writer.Start();
        for (var i = 0; i < count; i++) writer.Enqueue(i.ToString());
        Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
        writer.Close();
        Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(30)));

        // The item that returns false has already been recorded, so stopping at 120 leaves 0 to
        // 120, which is 121 items; the remaining queued ones are dropped.
        var expected = stopAt < 0 ? count : stopAt + 1;
        Assert.Equal(Enumerable.Range(0, expected), written);
        Assert.True(writer.Finished);
        Assert.Equal(1, Volatile.Read(ref ended));
    }
}
