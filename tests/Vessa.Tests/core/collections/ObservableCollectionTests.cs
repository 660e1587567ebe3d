/*
 * Checks which notifications an observable collection and its read-only view raise, in what order
 * and with which items and indexes. Recorder listens to both change interfaces and writes into one
 * list, so the order between property and collection events is visible. Adding, removing and
 * resetting raise Count, Item[] and then the collection change; replacing and moving leave Count
 * out, as the size stays the same. Two further tests change the collection from inside a handler,
 * where the number of subscribers decides whether that is allowed.
 */
using System.Collections.Specialized;
using System.ComponentModel;
using qmx.core.collections;

namespace Vessa.Tests.core.collections;

public class ObservableCollectionTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<NotifyCollectionChangedEventArgs> Changes = new();
        public readonly List<object?> Senders = new();

        /// <summary>
        /// Takes any object and casts it to the two interfaces, so the same recorder serves the
        /// collection and its view.
        /// </summary>
        public void Attach(object source)
        {
            ((INotifyCollectionChanged)source).CollectionChanged += (s, e) =>
            {
                Senders.Add(s);
                Changes.Add(e);
                Events.Add(e.Action.ToString());
            };
            ((INotifyPropertyChanged)source).PropertyChanged += (s, e) => Events.Add(e.PropertyName!);
        }
    }

    /// <summary>
    /// The recorder is attached after the collection has been filled, so the starting items leave
    /// no events in it.
    /// </summary>
    private static (ObservableCollection<string>, Recorder) Make(params string[] items)
    {
        var collection = new ObservableCollection<string>(items, "items");
        var recorder = new Recorder();
        recorder.Attach(collection);
        return (collection, recorder);
    }

    [Fact]
    public void AddRange_notifies_once_with_the_whole_list_as_one_item()
    {
        var (collection, recorder) = Make("a", "b");
        var added = new List<string> { "c", "d", "e" };
        collection.AddRange(added);
        Assert.Equal(["Count", "Item[]", "Add"], recorder.Events);
        var change = Assert.Single(recorder.Changes);
        // The added list arrives as a single entry in NewItems, not as three. A handler that wants
        // the elements has to unwrap it; the starting index 2 is the count before the call.
        Assert.Same(added, Assert.Single(change.NewItems!));
        Assert.Equal(2, change.NewStartingIndex);
        Assert.Equal(5, collection.Count);
    }

    [Fact]
    public void Reset_replaces_everything_with_one_reset()
    {
        var (collection, recorder) = Make(Enumerable.Range(0, 10).Select(i => $"{i}").ToArray());
        collection.Reset(["w", "x", "y", "z"]);
        Assert.Equal(["Count", "Item[]", "Reset"], recorder.Events);
        Assert.Equal(["w", "x", "y", "z"], collection);
        var change = Assert.Single(recorder.Changes);
        // A reset names no position, so both indexes are -1 and handlers must read the collection
        // again.
        Assert.Equal(-1, change.NewStartingIndex);
        Assert.Equal(-1, change.OldStartingIndex);
    }

    [Fact]
    public void Bulk_operations_with_no_items_still_notify()
    {
        var (collection, recorder) = Make();
        collection.AddRange([]);
        collection.Clear();
        Assert.Equal(["Count", "Item[]", "Add", "Count", "Item[]", "Reset"], recorder.Events);
    }

    [Fact]
    public void Single_item_operations_raise_their_exact_sequences()
    {
        var (collection, recorder) = Make("a", "b", "c");
        // The contents go from a,b,c to a,x,b,c, then x,b,c, then y,b,c and finally b,c,y.
        // Removing an absent item changes nothing and raises nothing, so the list of events ends
        // with the move.
        collection.Insert(1, "x");
        collection.RemoveAt(0);
        collection[0] = "y";
        collection.Move(0, 2);
        collection.Remove("absent");
        Assert.Equal(["Count", "Item[]", "Add", "Count", "Item[]", "Remove", "Item[]", "Replace", "Item[]", "Move"], recorder.Events);

        var add = recorder.Changes[0];
        Assert.Equal(("x", 1), ((string)add.NewItems![0]!, add.NewStartingIndex));
        var remove = recorder.Changes[1];
        Assert.Equal(("a", 0), ((string)remove.OldItems![0]!, remove.OldStartingIndex));
        var replace = recorder.Changes[2];
        Assert.Equal(("y", "x", 0, 0), ((string)replace.NewItems![0]!, (string)replace.OldItems![0]!, replace.NewStartingIndex, replace.OldStartingIndex));
        var move = recorder.Changes[3];
        Assert.Equal(("y", 2, 0), ((string)move.NewItems![0]!, move.NewStartingIndex, move.OldStartingIndex));
        Assert.Equal(["b", "c", "y"], collection);
    }

    [Fact]
    public void One_subscriber_may_change_the_collection_while_notified()
    {
        var collection = new ObservableCollection<int>();
        var actions = new List<NotifyCollectionChangedAction>();
        collection.CollectionChanged += (_, e) =>
        {
            actions.Add(e.Action);
            // The nested Add notifies this handler again. The count is 2 by then, so the condition
            // ends the recursion.
            if (collection.Count == 1) collection.Add(2);
        };
        collection.Add(1);
        Assert.Equal([1, 2], collection);
        Assert.Equal([NotifyCollectionChangedAction.Add, NotifyCollectionChangedAction.Add], actions);
    }

    [Fact]
    public void Two_subscribers_refuse_a_change_made_while_notified()
    {
        var collection = new ObservableCollection<int>();
        // Does nothing itself; it only brings the number of subscribers to two, which is what
        // makes the nested change fail.
        collection.CollectionChanged += (_, _) => { };
        collection.CollectionChanged += (_, _) =>
        {
            if (collection.Count == 1) collection.Add(2);
        };
        var error = Assert.Throws<InvalidOperationException>(() => collection.Add(1));
        Assert.Equal("ObservableCollectionReentrancyNotAllowed", error.Message);
        // The 1 stays, because the element is stored before the handlers run; the exception
        // refuses only the nested 2.
        Assert.Equal([1], collection);
        // The depth is restored after the failure, so later changes are allowed again.
        collection.Add(3);
        Assert.Equal([1, 3], collection);
    }

    [Fact]
    public void Constructor_names_the_missing_argument()
    {
        // The second constructor argument is the name reported in the exception, so a caller can
        // have its own parameter named. The cast selects the overload that takes a sequence.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => new ObservableCollection<int>((IEnumerable<int>)null!, "source")).ParamName);
    }

    [Fact]
    public void Read_only_view_passes_notifications_on_as_itself()
    {
        var collection = new ObservableCollection<string>();
        var view = new ReadOnlyObservableCollection<string>(collection);
        var recorder = new Recorder();
        recorder.Attach(view);
        collection.Add("a");
        Assert.Equal(["Count", "Item[]", "Add"], recorder.Events);
        // The view raises the events again with itself as sender, so its subscribers are not
        // handed the collection that can be changed.
        Assert.Same(view, Assert.Single(recorder.Senders));
        Assert.Equal(["a"], view);
    }
}
