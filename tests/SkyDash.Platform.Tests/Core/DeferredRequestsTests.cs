/*
 * Checks a queue whose requests become due only on a frame later than the one they were made in,
 * highest priority first and oldest first among equals. Taking is a bracket: BeginTake hands out
 * the due list and EndTake must close it, which the Take helper does in a finally block.
 */
using SkyDash.Platform.Core;

namespace SkyDash.Platform.Tests.Core;

public sealed class DeferredRequestsTests
{
    [Fact]
    public void Requests_complete_on_a_later_frame_by_priority_then_in_the_order_they_were_made()
    {
        var queue = new DeferredRequests<string>();
        queue.Enqueue("low-first", 0, frame: 1);
        queue.Enqueue("high", 5, frame: 1);
        queue.Enqueue("low-second", 0, frame: 1);
        // It has the highest priority but was made in frame 2, so taking frame 2 leaves it
        // pending.
        queue.Enqueue("made-this-frame", 9, frame: 2);

        Assert.Equal(new[] { "high", "low-first", "low-second" }, Take(queue, frame: 2));
        Assert.Equal(1, queue.PendingCount);
        Assert.Equal(new[] { "made-this-frame" }, Take(queue, frame: 3));
        Assert.Empty(Take(queue, frame: 4));
    }

    [Fact]
    public void A_request_made_while_completing_waits_for_the_next_frame()
    {
        var queue = new DeferredRequests<int>();
        queue.Enqueue(1, 0, frame: 1);
        IReadOnlyList<int> due = queue.BeginTake(2);
        try
        {
            Assert.Equal(new[] { 1 }, due);
            queue.Enqueue(2, 0, frame: 2);
            // A second BeginTake before EndTake is refused.
            Assert.Throws<InvalidOperationException>(() => queue.BeginTake(2));
        }
        finally
        {
            queue.EndTake();
        }
        Assert.Empty(Take(queue, frame: 2));
        Assert.Equal(new[] { 2 }, Take(queue, frame: 3));
    }

    private static List<T> Take<T>(DeferredRequests<T> queue, long frame)
    {
        IReadOnlyList<T> due = queue.BeginTake(frame);
        try
        {
            // Copies the list before EndTake closes the bracket, so the result does not depend on
            // the queue's own list.
            return due.ToList();
        }
        finally
        {
            queue.EndTake();
        }
    }
}
