/*
 * Keeps items in a circular array: enqueue writes at tail, dequeue reads at head, both wrap modulo
 * maxLen, and count tells empty from full when head equals tail. A fixed queue refuses items once
 * full; a growing one first moves everything into a larger array through grow.
 */
namespace Game;

/// <summary>A growable ring-buffer queue. A growing queue grows one item before it would be full.</summary>
public sealed class GQueue<T>
{
    public const int MAX_ARRAY_SIZE = 2147483639;

    bool autoGrow;
    int maxLen;
    int tail;
    int head;
    int count;
    T?[] queue;

    public GQueue() : this(128, true) { }
    public GQueue(int max) : this(max, false) { }

    public GQueue(int max, bool autoGrow)
    {
        if (max < 1) max = 1;
        this.autoGrow = autoGrow;
        maxLen = max;
        queue = new T?[max];
    }

    public int size() => count;
    public int max() => maxLen;

    public bool enqueue(T item)
    {
        if (autoGrow)
        {
            // With 128 slots this fires at 127 items and gives 192.
            if (count >= maxLen - 1) grow();
        }
        else if (count >= maxLen) return false;
        queue[tail] = item;
        count++;
        tail = (tail + 1) % maxLen;
        return true;
    }

    public T? peek() => count == 0 ? default : queue[head];

    /// <summary>
    /// Empty also yields default, which for an int queue equals a stored 0, so check size() first.
    /// </summary>
    public T? dequeue()
    {
        if (count == 0) return default;
        var item = queue[head];
        // Drops the reference so the item can be collected.
        queue[head] = default;
        head = (head + 1) % maxLen;
        count--;
        return item;
    }

    public T? indexOf(int idx)
    {
        if (idx < 0 || idx >= count) return default;
        return queue[(head + idx) % maxLen];
    }

    public void clear()
    {
        head = tail = count = 0;
        Array.Clear(queue);
    }

    void grow()
    {
        long next = (long)maxLen + maxLen / 2;
        if (next > MAX_ARRAY_SIZE) next = MAX_ARRAY_SIZE;
        int newLen = (int)next;
        if (newLen < 0) throw new OutOfMemoryException();
        // Half of 1 rounds to 0, so a one-slot queue needs this to reach 2.
        if (newLen <= maxLen) newLen = maxLen + 1;
        var arr = new T?[newLen];
        if (count > 0)
        {
            // True when the items lie in one stretch; otherwise they wrap and need two copies.
            if (head < tail || tail == 0 && head + count == maxLen)
                Array.Copy(queue, head, arr, 0, count);
            else
            {
                int firstPart = maxLen - head;
                Array.Copy(queue, head, arr, 0, firstPart);
                Array.Copy(queue, 0, arr, firstPart, count - firstPart);
            }
        }
        queue = arr;
        maxLen = newLen;
        head = 0;
        tail = count == newLen ? 0 : count;
    }
}
