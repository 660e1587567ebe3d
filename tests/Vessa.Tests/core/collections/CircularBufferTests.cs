/*
 * Checks a fixed-capacity buffer that can be pushed and popped at both ends, first with small
 * examples and then against a plain list under random operations. Index 0 is always the front,
 * however the contents have moved round in storage. A push onto a full buffer succeeds and drops
 * the element at the opposite end, while reading or popping an empty buffer, or using an index
 * beyond its size, throws. The messages are compared as well, so changing their wording breaks
 * these tests.
 */
using qmx.core.collections;

namespace Vessa.Tests.core.collections;

public class CircularBufferTests
{
    [Fact]
    public void Pushing_onto_a_full_buffer_overwrites_the_far_end()
    {
        var buffer = new CircularBuffer<int>(3);
        // With room for 3, pushing 4 at the back drops the 1 at the front. The later PushFront(9)
        // works the other way and drops the 4 at the back.
        foreach (var i in new[] { 1, 2, 3, 4 }) buffer.PushBack(i);
        Assert.Equal([2, 3, 4], buffer.ToArray());
        Assert.Equal(2, buffer.Front());
        Assert.Equal(4, buffer.Back());
        buffer.PushFront(9);
        Assert.Equal([9, 2, 3], buffer.ToArray());
        Assert.Equal([9, 2, 3], buffer.ToList());
    }

    [Fact]
    public void Pop_front_after_filling_keeps_back()
    {
        var buffer = new CircularBuffer<int>(4, [1, 2, 3, 4]);
        Assert.True(buffer.IsFull);
        buffer.PopFront();
        Assert.Equal(4, buffer.Back());
        Assert.Equal([2, 3, 4], buffer.ToArray());
    }

    [Fact]
    public void Matches_a_deque_reference_under_random_operations()
    {
        // The fixed seed repeats the same sequence of operations, so a failing step can be
        // reproduced.
        var random = new Random(99);
        var buffer = new CircularBuffer<int>(5);
        var model = new List<int>();
        for (var step = 0; step < 5000; step++)
        {
            var value = random.Next(1000);
            switch (random.Next(5))
            {
                case 0:
                    buffer.PushBack(value);
                    model.Add(value);
                    // The list has no capacity, so the overwrite is imitated: after a push at the
                    // back the front goes, and after a push at the front the sixth element, at
                    // index 5, goes.
                    if (model.Count > 5) model.RemoveAt(0);
                    break;
                case 1:
                    buffer.PushFront(value);
                    model.Insert(0, value);
                    if (model.Count > 5) model.RemoveAt(5);
                    break;
                // The guards skip pops and writes on an empty model. No other case matches then,
                // and the step only compares the two.
                case 2 when model.Count > 0:
                    buffer.PopBack();
                    model.RemoveAt(model.Count - 1);
                    break;
                case 3 when model.Count > 0:
                    buffer.PopFront();
                    model.RemoveAt(0);
                    break;
                case 4 when model.Count > 0:
                    var index = random.Next(model.Count);
                    buffer[index] = value;
                    model[index] = value;
                    break;
            }
            // Array copy, enumeration, size and indexer are all compared after each step, so a
            // mistake in any one of them shows at the operation that caused it.
            Assert.Equal(model.ToArray(), buffer.ToArray());
            Assert.Equal(model, buffer);
            Assert.Equal(model.Count, buffer.Size);
            for (var i = 0; i < model.Count; i++) Assert.Equal(model[i], buffer[i]);
        }
    }

    [Fact]
    public void Empty_buffer_enumerates_nothing_and_refuses_access()
    {
        // Filled with one element and then emptied, so the checks run on a buffer that has already
        // held data.
        var buffer = new CircularBuffer<string>(2, ["a"]);
        buffer.PopBack();
        Assert.True(buffer.IsEmpty);
        Assert.Empty(buffer);
        Assert.Empty(buffer.ToArray());
        Assert.Equal("Cannot access an empty buffer.", Assert.Throws<InvalidOperationException>(() => buffer.Front()).Message);
        Assert.Equal("Cannot access an empty buffer.", Assert.Throws<InvalidOperationException>(() => buffer.Back()).Message);
        Assert.Equal("Cannot take elements from an empty buffer.", Assert.Throws<InvalidOperationException>(() => buffer.PopFront()).Message);
        Assert.Equal("Cannot take elements from an empty buffer.", Assert.Throws<InvalidOperationException>(() => buffer.PopBack()).Message);
        Assert.Equal("Cannot access index 0. Buffer is empty", Assert.Throws<IndexOutOfRangeException>(() => buffer[0]).Message);
    }

    [Fact]
    public void Index_past_size_names_index_and_size()
    {
        var buffer = new CircularBuffer<int>(4, [1, 2]);
        // The capacity is 4, but the limit is the current size of 2: a write cannot extend the
        // buffer, and the contents stay as they were.
        Assert.Equal("Cannot access index 2. Buffer size is 2", Assert.Throws<IndexOutOfRangeException>(() => buffer[2] = 5).Message);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[-1]);
        Assert.Equal([1, 2], buffer.ToArray());
    }

    [Fact]
    public void Constructor_checks_capacity_then_items()
    {
        var zero = Assert.Throws<ArgumentException>(() => new CircularBuffer<int>(0));
        Assert.Equal("capacity", zero.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Circular buffer cannot have negative or zero capacity.", zero.Message);
        Assert.Equal("items", Assert.Throws<ArgumentNullException>(() => new CircularBuffer<int>(2, null!)).ParamName);
        var tooMany = Assert.Throws<ArgumentException>(() => new CircularBuffer<int>(2, [1, 2, 3]));
        Assert.Equal("items", tooMany.ParamName);
        Assert.StartsWith("Too many items to fit circular buffer", tooMany.Message);

        // As many items as the capacity are accepted, and the next push already overwrites the
        // first of them.
        var full = new CircularBuffer<string>(3, ["a", "b", "c"]);
        Assert.True(full.IsFull);
        full.PushBack("d");
        Assert.Equal(["b", "c", "d"], full.ToArray());
    }
}
