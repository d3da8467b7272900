using System.Threading;

namespace QamSDK.Tools;

public delegate void QamAsyncQueueEventHandler();

/// <summary>
/// Runs queued functions on the thread pool, at most <see cref="maxRunThreadNum"/> at once, starting
/// them in the order they were added. A throwing function is logged and the next one still starts.
/// Functions run off the main thread: they must not touch engine objects or game state.
/// </summary>
public sealed class QamAsyncQueue
{
    public const string TAG = "Tools/QamAsyncQueue";

    readonly Queue<QamAsyncQueueEventHandler> queue = new();
    readonly object lockObj = new();
    readonly object lockIsWorking = new();

    public QamAsyncQueue(int maxRunThreadNum)
    {
        this.maxRunThreadNum = maxRunThreadNum;
    }

    public int maxRunThreadNum { get; }

    /// <summary>Functions running now.</summary>
    public int IsWorkingNum { get; private set; }

    public void addAsyncTask(QamAsyncQueueEventHandler hanler)
    {
        ArgumentNullException.ThrowIfNull(hanler);
        lock (lockObj) queue.Enqueue(hanler);
        lock (lockIsWorking) runStep();
    }

    /// <summary>Nothing waits (running functions do not count).</summary>
    public bool IsEmpty()
    {
        lock (lockObj) return queue.Count == 0;
    }

    // entered holding lockIsWorking; lockObj is only ever taken inside it, never the other way round
    void runStep()
    {
        while (IsWorkingNum < maxRunThreadNum)
        {
            QamAsyncQueueEventHandler next;
            lock (lockObj)
            {
                if (queue.Count == 0) return;
                next = queue.Dequeue();
            }
            IsWorkingNum++;
            ThreadPool.QueueUserWorkItem(static s => s.q.run(s.h), (q: this, h: next), false);
        }
    }

    void run(QamAsyncQueueEventHandler hanler)
    {
        try { hanler(); }
        catch (Exception e) { QamLog.logError(TAG, "hanler run 发生错误" + e); }
        finally
        {
            lock (lockIsWorking)
            {
                IsWorkingNum--;
                runStep();
            }
        }
    }
}

public delegate void QamUserWorkEventHandler<T>(object sender, QamWorkQueue<T>.QamEnqueueEventArgs args);

/// <summary>
/// Hands queued items to its subscribers on the thread pool: one after another on a single worker
/// (<see cref="WorkSequential"/>), or each item on a pooled thread of its own. Null items are skipped.
/// A throwing subscriber is logged and draining goes on. Subscribers run off the main thread.
/// </summary>
public sealed class QamWorkQueue<T>
{
    public const string TAG = "Tools/QamWorkQueue";

    /// <summary>The item handed to subscribers.</summary>
    public sealed class QamEnqueueEventArgs : EventArgs
    {
        public QamEnqueueEventArgs(object? item)
        {
            if (item is T t) Item = t;
            else if (item == null && default(T) == null) Item = default!;
            else throw new InvalidCastException("object to T 转换失败");
        }

        public T Item { get; }
    }

    readonly Queue<T> queue;
    readonly object lockObj = new();
    readonly object lockIsWorking = new();
    volatile bool isOneThread;

    public QamWorkQueue() { queue = new Queue<T>(); }
    public QamWorkQueue(int n) { queue = new Queue<T>(n); }

    /// <summary>Subscribing and unsubscribing are safe from any thread.</summary>
    public event QamUserWorkEventHandler<T>? UserWork;

    public bool IsWorking { get; private set; }

    public bool WorkSequential
    {
        get => isOneThread;
        set => isOneThread = value;
    }

    public bool IsEmpty()
    {
        lock (lockObj) return queue.Count == 0;
    }

    public void EnqueueItem(T item)
    {
        lock (lockObj) queue.Enqueue(item);
        lock (lockIsWorking)
        {
            if (IsWorking) return;
            IsWorking = true;
        }
        ThreadPool.QueueUserWorkItem(static q => q.drain(), this, false);
    }

    void drain()
    {
        try
        {
            while (true)
            {
                T item;
                lock (lockObj)
                {
                    if (queue.Count == 0)
                    {
                        // one step with the last look: an item enqueued after it finds the worker gone and starts one
                        lock (lockIsWorking) IsWorking = false;
                        return;
                    }
                    item = queue.Dequeue();
                }
                if (item is null) continue;
                if (WorkSequential) handOut(item);
                else ThreadPool.QueueUserWorkItem(static s => s.q.handOut(s.item), (q: this, item), false);
            }
        }
        catch (Exception e)
        {
            QamLog.logError(TAG, "work queue 发生错误" + e);
            lock (lockIsWorking) IsWorking = false;
        }
    }

    void handOut(T item)
    {
        var handlers = UserWork;
        if (handlers == null) return;
        var args = new QamEnqueueEventArgs(item);
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((QamUserWorkEventHandler<T>)d)(this, args); }
            catch (Exception e) { QamLog.logError(TAG, "UserWork 发生错误" + e); }
        }
    }
}
