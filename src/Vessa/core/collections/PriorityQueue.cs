/*
 * Hands out the smallest item by CompareTo first, keeping every parent no greater than its
 * children. Enqueue appends and swaps upwards; Dequeue moves the last item to the root and swaps
 * downwards. Equal items come out in no promised order. Dequeue and Peek need a non-empty queue
 * and throw otherwise.
 */
namespace qmx.core.collections;

/// <summary>Binary min-heap over a list; orders the resource loading queue.</summary>
public class PriorityQueue<T> where T : IComparable<T>
{
    private readonly List<T> data = new();

    public void Enqueue(T item)
    {
        data.Add(item);
        var ci = data.Count - 1;
        while (ci > 0)
        {
            // Slot 5 has its parent at 2, whose children are 5 and 6.
            var pi = (ci - 1) / 2;
            if (data[ci].CompareTo(data[pi]) >= 0) break;
            (data[ci], data[pi]) = (data[pi], data[ci]);
            ci = pi;
        }
    }

    public T Dequeue()
    {
        var li = data.Count - 1;
        var frontItem = data[0];
        data[0] = data[li];
        data.RemoveAt(li);

        --li;
        var pi = 0;
        while (true)
        {
            var ci = pi * 2 + 1;
            if (ci > li) break;
            var rc = ci + 1;
            // The smaller child must move up, or it would end below a greater sibling.
            if (rc <= li && data[rc].CompareTo(data[ci]) < 0) ci = rc;
            if (data[pi].CompareTo(data[ci]) <= 0) break;
            (data[pi], data[ci]) = (data[ci], data[pi]);
            pi = ci;
        }
        return frontItem;
    }

    public T Peek() => data[0];

    public int Count() => data.Count;

    public bool IsConsistent()
    {
        if (data.Count == 0) return true;
        var li = data.Count - 1;
        for (var pi = 0; pi < data.Count; ++pi)
        {
            var lci = 2 * pi + 1;
            var rci = 2 * pi + 2;
            if (lci <= li && data[pi].CompareTo(data[lci]) > 0) return false;
            if (rci <= li && data[pi].CompareTo(data[rci]) > 0) return false;
        }
        return true;
    }
}
