/*
 * Checks two background queues, one that runs delegates with a limit on how many run at once and
 * one that hands items to event subscribers, in sequence or in parallel. The work blocks on a
 * semaphore or gate owned by the test, which makes the moments of overlap repeatable, while
 * countdown events tell when the work is done. Counters touched by several threads go through
 * Interlocked. Signals are raised inside the work itself, so a queue's own idle state has to be
 * awaited separately.
 */
using System.Collections.Concurrent;
using System.Threading;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkWorkQueueTests
{
    /// <summary>
    /// Upper bound for each blocking wait. A passing run does not use it up, and a stuck queue
    /// fails the test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void an_async_queue_runs_at_most_its_limit_at_once_and_goes_on_after_a_throw()
    {
        using var rig = new SdkRig();
        var q = new QamAsyncQueue(2);
        int running = 0, most = 0, done = 0;
        // Starts at zero, so each task stops in the middle of its work and holds its slot until
        // the test lets it go.
        using var release = new SemaphoreSlim(0);
        using var finished = new CountdownEvent(5);
        var started = new ConcurrentQueue<int>();
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one i for all its rounds; without the copy, a task that starts late
            // would see a later value.
            int n = i;
            q.addAsyncTask(() =>
            {
                started.Enqueue(n);
                int now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                try
                {
                    Assert.True(release.Wait(Wait));
                    // Thrown once the task has been let go. The finally block still counts it, so
                    // done reaches 5 and the queue must give its slot to the next task.
                    if (n == 1) throw new InvalidOperationException("task " + n);
                }
                finally
                {
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref done);
                    finished.Signal();
                }
            });
        }
        Assert.True(SpinWait.SpinUntil(() => started.Count == 2, Wait));
        // Gives a wrongly started third task time to show itself before the count is checked.
        Thread.Sleep(50);
        Assert.Equal(2, started.Count); // both slots busy: the third waits
        Assert.False(q.IsEmpty());
        // One permit ends one of the two running tasks and lets the third start. Four tasks are
        // then unfinished, hence the four permits below.
        release.Release(1);
        Assert.True(SpinWait.SpinUntil(() => started.Count == 3, Wait));
        release.Release(4);
        Assert.True(finished.Wait(Wait));
        // finished is signalled within the last task, before the queue has taken it off its count,
        // so IsEmpty could still be false without this wait.
        SpinWait.SpinUntil(() => q.IsWorkingNum == 0, Wait);
        Assert.Equal(5, done);
        Assert.Equal(2, most);
        Assert.True(q.IsEmpty());
        // The first two tasks run side by side and may start in either order, so they are sorted
        // before comparing.
        Assert.Equal(new[] { 0, 1 }, started.Take(2).OrderBy(x => x));
        Assert.True(rig.log.contains("hanler run 发生错误"));
    }

    /// <summary>
    /// Raises target to value without a lock. With target 1 and value 2 the exchange returns 1 and
    /// the loop ends; if another thread stored 2 in between, it returns 2, the loop reads again,
    /// finds 2 is not below 2 and stops.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void a_sequential_work_queue_hands_items_out_in_order_on_one_worker()
    {
        using var rig = new SdkRig();
        var q = new QamWorkQueue<string>(4) { WorkSequential = true };
        var got = new ConcurrentQueue<string>();
        int inside = 0, overlap = 0;
        using var gate = new ManualResetEventSlim(false);
        using var all = new CountdownEvent(3);
        // Holds the first item at the gate so that the others are queued while a worker is busy;
        // overlap would count a second worker entering.
        q.UserWork += (_, e) =>
        {
            if (Interlocked.Increment(ref inside) > 1) Interlocked.Increment(ref overlap);
            gate.Wait(Wait);
            got.Enqueue(e.Item);
            Interlocked.Decrement(ref inside);
            all.Signal();
        };
        // A throw on "b" is logged, and the worker still goes on to "c".
        q.UserWork += (_, e) => { if (e.Item == "b") throw new InvalidOperationException("subscriber"); };
        q.EnqueueItem("a");
        // A null item is dropped: it reaches no subscriber, so three signals suffice and got has
        // no gap.
        q.EnqueueItem(null!);
        q.EnqueueItem("b");
        Assert.True(q.IsWorking);
        q.EnqueueItem("c"); // while a worker drains: no second worker
        gate.Set();
        Assert.True(all.Wait(Wait));
        // The last signal comes from inside the handler, so the worker may still be finishing when
        // all is set.
        Assert.True(SpinWait.SpinUntil(() => !q.IsWorking, Wait));
        Assert.Equal(new[] { "a", "b", "c" }, got);
        Assert.Equal(0, overlap);
        Assert.True(rig.log.contains("UserWork 发生错误"));

        // the queue starts again after it went idle
        using var again = new ManualResetEventSlim(false);
        q.UserWork += (_, e) => { if (e.Item == "d") again.Set(); };
        q.EnqueueItem("d");
        Assert.True(again.Wait(Wait));
        Assert.Throws<InvalidCastException>(() => new QamWorkQueue<string>.QamEnqueueEventArgs(5));
    }

    [Fact]
    public void a_parallel_work_queue_hands_every_item_out()
    {
        var q = new QamWorkQueue<int?>();
        var got = new ConcurrentBag<int>();
        using var all = new CountdownEvent(20);
        // Without WorkSequential the order of arrival is open, so the items are sorted before
        // comparing. Item 0 must come through as well: it is a value, not a null.
        q.UserWork += (_, e) => { got.Add(e.Item!.Value); all.Signal(); };
        for (int i = 0; i < 20; i++) q.EnqueueItem(i);
        Assert.True(all.Wait(Wait));
        Assert.Equal(Enumerable.Range(0, 20), got.OrderBy(x => x));
    }
}
