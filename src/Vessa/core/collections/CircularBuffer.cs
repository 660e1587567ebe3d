/*
 * Holds up to a fixed number of items in one array treated as a circle, so that pushes and pops at
 * either end move no other item. _start is the slot of the first item and _end the slot after the
 * last; both wrap at the array's end. They meet when the buffer is empty and also when it is full,
 * so _size tells the two cases apart. The indexer turns logical positions into slots through
 * InternalIndex, while ToArray and enumeration read the contents as two runs, ArrayOne and then
 * ArrayTwo.
 */
using System.Collections;

namespace qmx.core.collections;

/// <summary>Fixed-capacity ring buffer; pushing onto a full buffer overwrites the far end.</summary>
public class CircularBuffer<T> : IEnumerable<T>
{
    private readonly T[] _buffer;
    private int _start;
    private int _end;
    private int _size;

    public CircularBuffer(int capacity)
        : this(capacity, Array.Empty<T>())
    {
    }

    public CircularBuffer(int capacity, T[] items)
    {
        if (capacity < 1)
            throw new ArgumentException("Circular buffer cannot have negative or zero capacity.", nameof(capacity));
        if (items == null)
            throw new ArgumentNullException(nameof(items));
        if (items.Length > capacity)
            throw new ArgumentException("Too many items to fit circular buffer", nameof(items));

        _buffer = new T[capacity];
        Array.Copy(items, _buffer, items.Length);
        _size = items.Length;
        _start = 0;
        // A buffer that starts full wraps at once, because _size would point past the array; 3
        // items in a capacity of 5 give 3.
        _end = _size == capacity ? 0 : _size;
    }

    public int Capacity => _buffer.Length;
    public bool IsFull => Size == Capacity;
    public bool IsEmpty => Size == 0;
    public int Size => _size;

    public T Front()
    {
        ThrowIfEmpty();
        return _buffer[_start];
    }

    public T Back()
    {
        ThrowIfEmpty();
        // At _end 0 the last item sits in the array's final slot, so a capacity of 5 reads slot 4.
        return _buffer[(_end != 0 ? _end : Capacity) - 1];
    }

    public T this[int index]
    {
        get
        {
            CheckIndex(index);
            return _buffer[InternalIndex(index)];
        }
        set
        {
            CheckIndex(index);
            _buffer[InternalIndex(index)] = value;
        }
    }

    public void PushBack(T item)
    {
        if (IsFull)
        {
            // When full, _end and _start name the same slot, so this write replaces the front
            // item; _start then moves on with _end and the size stays.
            _buffer[_end] = item;
            Increment(ref _end);
            _start = _end;
        }
        else
        {
            _buffer[_end] = item;
            Increment(ref _end);
            ++_size;
        }
    }

    public void PushFront(T item)
    {
        if (IsFull)
        {
            // Stepping back from _start on a full buffer lands on the last item's slot, which is
            // overwritten; _end follows so that the two still meet.
            Decrement(ref _start);
            _end = _start;
            _buffer[_start] = item;
        }
        else
        {
            Decrement(ref _start);
            _buffer[_start] = item;
            ++_size;
        }
    }

    public void PopBack()
    {
        ThrowIfEmpty("Cannot take elements from an empty buffer.");
        Decrement(ref _end);
        // Clearing the slot drops a reference that the array would otherwise keep alive.
        _buffer[_end] = default!;
        --_size;
    }

    public void PopFront()
    {
        ThrowIfEmpty("Cannot take elements from an empty buffer.");
        _buffer[_start] = default!;
        Increment(ref _start);
        --_size;
    }

    public T[] ToArray()
    {
        var newArray = new T[Size];
        var newArrayOffset = 0;
        var one = ArrayOne();
        Array.Copy(one.Array!, one.Offset, newArray, newArrayOffset, one.Count);
        newArrayOffset += one.Count;
        var two = ArrayTwo();
        Array.Copy(two.Array!, two.Offset, newArray, newArrayOffset, two.Count);
        return newArray;
    }

    public IEnumerator<T> GetEnumerator()
    {
        var one = ArrayOne();
        for (var i = 0; i < one.Count; i++) yield return one.Array![one.Offset + i];
        var two = ArrayTwo();
        for (var i = 0; i < two.Count; i++) yield return two.Array![two.Offset + i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void CheckIndex(int index)
    {
        if (IsEmpty)
            throw new IndexOutOfRangeException($"Cannot access index {index}. Buffer is empty");
        // Negative positions are refused here too, before they could wrap into a wrong slot.
        if (index >= _size || index < 0)
            throw new IndexOutOfRangeException($"Cannot access index {index}. Buffer size is {_size}");
    }

    private void ThrowIfEmpty(string message = "Cannot access an empty buffer.")
    {
        if (IsEmpty) throw new InvalidOperationException(message);
    }

    private void Increment(ref int index)
    {
        if (++index == Capacity) index = 0;
    }

    private void Decrement(ref int index)
    {
        if (index == 0) index = Capacity;
        index--;
    }

    /// <summary>
    /// With capacity 5 and _start 3, index 1 is below the 2 slots left and maps to 4, while index 3
    /// maps to 3 + (3 - 5) = 1. The indexer checks the range before calling.
    /// </summary>
    private int InternalIndex(int index) =>
        _start + (index < Capacity - _start ? index : index - Capacity);

    private ArraySegment<T> ArrayOne()
    {
        // Without this test an empty buffer, whose _start equals _end, would be read as a full
        // one.
        if (IsEmpty) return new ArraySegment<T>(_buffer, 0, 0);
        return _start < _end
            ? new ArraySegment<T>(_buffer, _start, _end - _start)
            : new ArraySegment<T>(_buffer, _start, _buffer.Length - _start);
    }

    /// <summary>
    /// Gives the run that wrapped to the array's beginning: with capacity 5, _start 3 and _end 2,
    /// ArrayOne covers slots 3 and 4, and this covers 0 and 1.
    /// </summary>
    private ArraySegment<T> ArrayTwo()
    {
        if (IsEmpty) return new ArraySegment<T>(_buffer, 0, 0);
        return _start < _end
            ? new ArraySegment<T>(_buffer, _end, 0)
            : new ArraySegment<T>(_buffer, 0, _end);
    }
}
