/*
 * Checks a generic priority queue that hands back its smallest element first. One test drains a
 * small fixed input, another runs random enqueues and dequeues beside a sorted list acting as the
 * reference, and the rest pin down ties and the empty queue. IsConsistent is the queue's own check
 * of its internal order, so a broken order shows up at the step that caused it and not later as a
 * wrong result.
 */
using qmx.core.collections;

namespace Vessa.Tests.core.collections;

public class PriorityQueueTests
{
    private readonly record struct Keyed(int Key, string Tag) : IComparable<Keyed>
    {
        /// <summary>
        /// Ordering looks at Key alone, so two values with different Tags tie here although record
        /// equality still tells them apart.
        /// </summary>
        public int CompareTo(Keyed other) => Key.CompareTo(other.Key);
    }

    [Fact]
    public void Dequeues_in_ascending_order_and_stays_consistent()
    {
        var queue = new qmx.core.collections.PriorityQueue<int>();
        foreach (var value in new[] { 5, 1, 4, 1, 3 })
        {
            queue.Enqueue(value);
            Assert.True(queue.IsConsistent());
        }
        var output = new List<int>();
        while (queue.Count() > 0)
        {
            output.Add(queue.Dequeue());
            Assert.True(queue.IsConsistent());
        }
        Assert.Equal([1, 1, 3, 4, 5], output);
    }

    [Fact]
    public void Matches_a_sorted_reference_under_random_mixed_operations()
    {
        // The fixed seed repeats the same sequence of operations on a given runtime.
        var random = new Random(1234);
        var queue = new qmx.core.collections.PriorityQueue<int>();
        var model = new List<int>();
        for (var step = 0; step < 5000; step++)
        {
            // An empty model forces an enqueue, so the dequeue branch always has an element;
            // otherwise about two steps in three enqueue and the queue keeps growing.
            if (model.Count == 0 || random.Next(3) > 0)
            {
                var value = random.Next(-50, 50);
                queue.Enqueue(value);
                model.Add(value);
            }
            else
            {
                model.Sort();
                Assert.Equal(model[0], queue.Peek());
                Assert.Equal(model[0], queue.Dequeue());
                model.RemoveAt(0);
            }
            Assert.Equal(model.Count, queue.Count());
        }
        Assert.True(queue.IsConsistent());
    }

    [Fact]
    public void Equal_keys_are_not_kept_in_arrival_order()
    {
        var queue = new qmx.core.collections.PriorityQueue<Keyed>();
        queue.Enqueue(new Keyed(1, "A"));
        queue.Enqueue(new Keyed(1, "B"));
        queue.Enqueue(new Keyed(1, "C"));
        // An array heap gives this order when dequeue moves the last element to the root and ties
        // do not swap: after A leaves, C sits above B.
        Assert.Equal("ACB", string.Concat(queue.Dequeue().Tag, queue.Dequeue().Tag, queue.Dequeue().Tag));
    }

    [Fact]
    public void Empty_queue_fails_on_dequeue_and_peek()
    {
        var queue = new qmx.core.collections.PriorityQueue<int>();
        Assert.True(queue.IsConsistent());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Dequeue());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Peek());
    }
}
