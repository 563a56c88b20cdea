/*
 * Measures handing integers from one producer task to the benchmark's own thread. Each benchmark
 * builds a fresh queue, starts the producer, drains it while it writes, then waits for the task so
 * that none of its work runs into the next call. The returned sum keeps the reads from being
 * optimised away and is the same for all three: 0 to 9,999,999 add up to 49,999,995,000,000, which
 * needs a long.
 */
using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using Vondari.Shell.Net;

namespace Vondari.Benchmarks;

/// <summary>
/// Ten million values from a producer thread to a consumer thread: the segment queue against an
/// unbounded single-reader, single-writer channel, both polled by a spinning consumer, and the
/// channel once more with its reader awaiting as channels are usually read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class QueueHandOverBenchmarks
{
    private const int Count = 10_000_000;

    /// <summary>
    /// A promise the channel does not enforce: a second concurrent reader or writer would break it.
    /// </summary>
    private static readonly UnboundedChannelOptions Options = new() { SingleReader = true, SingleWriter = true };

    [Benchmark(Baseline = true)]
    public long ChannelPolled()
    {
        var channel = Channel.CreateUnbounded<int>(Options);
        var producer = Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < Count; i++) channel.Writer.TryWrite(i);
        }, TaskCreationOptions.LongRunning);
        long sum = 0;
        var spin = new SpinWait();
        // Only a successful read advances the count, so the loop ends without a completion signal.
        for (var taken = 0; taken < Count;)
        {
            if (channel.Reader.TryRead(out var value))
            {
                sum += value;
                taken++;
            }
            else
            {
                // The -1 turns off the Sleep(1) fallback, which would otherwise add millisecond
                // pauses to an empty poll.
                spin.SpinOnce(-1);
            }
        }
        producer.Wait();
        return sum;
    }

    [Benchmark]
    public long ChannelAwaited()
    {
        var channel = Channel.CreateUnbounded<int>(Options);
        var producer = Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < Count; i++) channel.Writer.TryWrite(i);
            // ReadAll ends only once the channel is completed and drained; without this call it
            // would wait forever.
            channel.Writer.Complete();
        }, TaskCreationOptions.LongRunning);
        var sum = ReadAll(channel.Reader).GetAwaiter().GetResult();
        producer.Wait();
        return sum;
    }

    [Benchmark]
    public long SegmentQueue()
    {
        var queue = new SegmentQueue<int>();
        var producer = Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < Count; i++) queue.Enqueue(i);
        }, TaskCreationOptions.LongRunning);
        long sum = 0;
        var spin = new SpinWait();
        for (var taken = 0; taken < Count;)
        {
            if (queue.TryDequeue(out var value))
            {
                sum += value;
                taken++;
            }
            else
            {
                spin.SpinOnce(-1);
            }
        }
        producer.Wait();
        return sum;
    }

    private static async Task<long> ReadAll(ChannelReader<int> reader)
    {
        long sum = 0;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
            while (reader.TryRead(out var value)) sum += value;
        return sum;
    }
}
