namespace Tute.Table;

/// <summary>
/// What the session reported and the table has not shown yet, oldest first: the one queue the
/// table's view plays. A ring that grows when full and never allocates otherwise.
/// </summary>
public sealed class ShowQueue
{
    private TableEvent[] items = new TableEvent[32];
    private int head, count;

    /// <summary>Events waiting to be shown.</summary>
    public int Count => count;

    /// <summary>The i-th event waiting (0: the next to show).</summary>
    public ref readonly TableEvent this[int i]
    {
        get
        {
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref items[(head + i) % items.Length];
        }
    }

    /// <summary>The next event to show, when there is one.</summary>
    public bool TryPeek(out TableEvent e)
    {
        e = count > 0 ? items[head] : default;
        return count > 0;
    }

    /// <summary>Whether the next event to show is of this kind.</summary>
    public bool NextIs(TableEventKind kind) => count > 0 && items[head].Kind == kind;

    public void Enqueue(in TableEvent e)
    {
        if (count == items.Length)
        {
            var bigger = new TableEvent[items.Length * 2];
            for (int i = 0; i < count; i++) bigger[i] = items[(head + i) % items.Length];
            items = bigger;
            head = 0;
        }
        items[(head + count++) % items.Length] = e;
    }

    /// <summary>Takes the next event to show.</summary>
    public TableEvent Dequeue()
    {
        if (count == 0) throw new InvalidOperationException("nothing waits to be shown");
        var e = items[head];
        head = (head + 1) % items.Length;
        count--;
        return e;
    }

    /// <summary>The position of the first event of a kind, or -1.</summary>
    public int IndexOf(TableEventKind kind)
    {
        for (int i = 0; i < count; i++)
            if (items[(head + i) % items.Length].Kind == kind) return i;
        return -1;
    }

    public void Clear()
    {
        head = count = 0;
    }
}
