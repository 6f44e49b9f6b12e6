using Hexapaw.Desktop;

namespace Hexapaw.Tests;

/// <summary>The hand-over of a large picture's strips from the worker that reads them to the drawing thread.</summary>
public class StripHandOverTests
{
    /// <summary>A worker filling strips faster than they are sent is held to the few strips not yet sent; every
    /// strip arrives once, in order, and is never written over before it is sent.</summary>
    [Fact]
    public void Strips_arrive_whole_and_in_order_and_the_worker_keeps_at_most_a_few_ahead()
    {
        const int capacity = 3, strips = 40, length = 64;
        var handOver = new TextureCache.StripHandOver(capacity);
        int sent = 0, mostAhead = 0;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < strips; i++)
            {
                var pixels = handOver.Free(length)!;
                mostAhead = Math.Max(mostAhead, i - Volatile.Read(ref sent));
                pixels.AsSpan(0, length).Fill((ushort)i);
                handOver.Filled(i % 5 + 1);
            }
        });
        worker.Start();
        var random = new Random(7);
        for (int i = 0; i < strips;)
        {
            if (!handOver.Oldest(out var pixels, out int rows))
            {
                Thread.Yield();
                continue;
            }
            // Held a while, as a frame sending it would: the worker must not write over it meanwhile.
            if (random.Next(3) == 0) Thread.Sleep(1);
            Assert.Equal(i % 5 + 1, rows);
            Assert.All(pixels.AsSpan(0, length).ToArray(), p => Assert.Equal(i, p));
            Volatile.Write(ref sent, ++i);
            handOver.Sent();
        }
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(handOver.IsEmpty);
        Assert.InRange(mostAhead, 1, capacity);
        Assert.Throws<InvalidOperationException>(() => handOver.Sent());
    }

    /// <summary>A picture let go while its worker waits for room: the worker gets no strip and ends.</summary>
    [Fact]
    public void Stopping_lets_a_waiting_worker_go()
    {
        var handOver = new TextureCache.StripHandOver(2);
        for (int i = 0; i < 2; i++)
        {
            handOver.Free(8);
            handOver.Filled(1);
        }
        ushort[]? got = [];
        var waiting = new Thread(() => got = handOver.Free(8));
        waiting.Start();
        Assert.False(waiting.Join(50));
        handOver.Stop();
        Assert.True(waiting.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(got);
        Assert.Null(handOver.Free(8));
    }
}
