/*
 * Pins down the order, emptiness and memory behaviour of SegmentQueue, first on one thread and
 * then with one producer and one consumer running at once. Reference-type queues signal emptiness
 * with a null from Dequeue, while the int queue relies on the result of TryDequeue. The garbage
 * collection test depends on its two helpers staying out of line.
 */
using Vondari.Shell.Net;

namespace Vondari.Shell.Tests.Net;

public class SegmentQueueTests
{
    [Fact]
    public void KeepsOrderAcrossSegmentsWithoutAConsumerInBetween()
    {
        var queue = new SegmentQueue<string>();
        for (var i = 0; i < 250; i++)
            queue.Enqueue("v" + i);

        var taken = new List<string>();
        // Dequeue returns null once the queue is drained, which ends this loop.
        while (queue.Dequeue() is { } value)
            taken.Add(value);

        Assert.Equal(Enumerable.Range(0, 250).Select(i => "v" + i), taken);
        Assert.True(queue.IsEmpty());
    }

    [Fact]
    public void AUsedUpSegmentIsEmptyUntilTheNextValue()
    {
        var queue = new SegmentQueue<object>();
        for (var i = 0; i < 100; i++)
            queue.Enqueue(i);
        for (var i = 0; i < 100; i++)
            Assert.Equal(i, queue.Dequeue());

        Assert.True(queue.IsEmpty());
        Assert.Null(queue.Dequeue());

        queue.Enqueue("next");
        Assert.False(queue.IsEmpty());
        Assert.Equal("next", queue.Dequeue());
        Assert.True(queue.IsEmpty());
    }

    [Fact]
    public void ANewQueueIsEmpty()
    {
        var queue = new SegmentQueue<string>();

        Assert.True(queue.IsEmpty());
        Assert.Null(queue.Dequeue());
        Assert.False(queue.TryDequeue(out _));
    }

    [Fact]
    public void ATakenValueIsNoLongerHeld()
    {
        var queue = new SegmentQueue<object>();
        var weak = EnqueueGarbage(queue);

        // Taking the value in a separate, non-inlined method keeps a reference to it out of this
        // frame, where it could hold the array alive through the collection.
        Assert.True(TakeOne(queue));
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void OneProducerAndOneConsumerPassMillionsOfValuesInOrder()
    {
        const int count = 5_000_000;
        var queue = new SegmentQueue<int>();
        var producer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
                queue.Enqueue(i);
        });
        // Only the consumer thread writes these; the test reads them after Join, which makes the
        // final values visible here.
        long expected = 0, sum = 0;
        // Values start at 0, so -1 can stand for no disorder; only the first misplaced value is
        // kept.
        var outOfOrder = -1;
        var consumer = new Thread(() =>
        {
            while (expected < count)
            {
                // 0 is a real value here, so the returned flag, not the value, tells whether
                // anything was taken.
                if (!queue.TryDequeue(out var value))
                {
                    Thread.SpinWait(8);
                    continue;
                }
                if (value != expected && outOfOrder < 0)
                    outOfOrder = value;
                sum += value;
                expected++;
            }
        });

        consumer.Start();
        producer.Start();
        producer.Join();
        consumer.Join();

        Assert.Equal(-1, outOfOrder);
        // The cast comes before the multiplication because the product, 24,999,995,000,000, does
        // not fit an int; half of it is the expected sum.
        Assert.Equal((long)count * (count - 1) / 2, sum);
        Assert.True(queue.IsEmpty());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool TakeOne(SegmentQueue<object> queue) => queue.Dequeue() is not null;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference EnqueueGarbage(SegmentQueue<object> queue)
    {
        // The only strong reference outside the queue is this local, which is gone once the method
        // returns.
        var value = new byte[64];
        queue.Enqueue(value);
        return new WeakReference(value);
    }
}
