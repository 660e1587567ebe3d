/*
 * Pins down the text Logging produces for objects and for lambda expressions. The nested types
 * each supply one kind of field value: a plain struct, a class with its own ToString, one whose
 * ToString throws, and a self-referencing chain. The expected strings are exact, so a change of
 * separator, brace or marker fails here.
 */
using Vessa.App;

namespace Vessa.Tests.app;

public sealed class LoggingTests
{
    public struct Point
    {
        public int X;
        public int Y;
    }

    public sealed class Named
    {
        public override string ToString() => "named!";
    }

    public sealed class Broken
    {
        public override string ToString() => throw new InvalidOperationException();
    }

    public sealed class Record
    {
        public string Name = "a";
        public int Count = 3;
        /// <summary>
        /// A struct without its own ToString is expanded in braces, while Own below is shown by its
        /// override.
        /// </summary>
        public Point At = new() { X = 1, Y = 2 };
        public Named Own = new();
        public Broken Bad = new();
        public object? Nothing;
    }

    public sealed class Chain
    {
        public int Id;
        public Chain? Next;
    }

    [Fact]
    public void Acyclic_records_show_their_fields_nested_objects_in_braces()
    {
        Assert.Equal("Name=a, Count=3, At={X=1, Y=2}, Own=named!, Bad=<failed ToString>, Nothing=null",
            Logging.FieldwiseToString(typeof(Record), new Record()));
    }

    [Fact]
    public void Cycles_and_very_deep_chains_end_in_a_marker_instead_of_overflowing_the_stack()
    {
        var a = new Chain { Id = 1 };
        // The second node points back to the first, so the marker stands where Id=1 would
        // otherwise be printed again.
        a.Next = new Chain { Id = 2, Next = a };
        Assert.Equal("Id=1, Next={Id=2, Next={…}}", Logging.FieldwiseToString(typeof(Chain), a));

        var head = new Chain();
        var node = head;
        // The new node is stored in the old node's Next before node moves on to it, giving 10,000
        // linked nodes with Id 0 to 9,999.
        for (var i = 1; i < 10_000; i++) node = node.Next = new Chain { Id = i };
        var text = Logging.FieldwiseToString(typeof(Chain), head);
        // The marker closes its own brace; the MaxDepth braces after it close the levels opened on
        // the way down.
        Assert.EndsWith("Next={…}" + new string('}', Logging.MaxDepth), text);
        Assert.True(text.Length < 1000, text);

        // A shared, non-cyclic object is shown each time it appears.
        var shared = new Chain { Id = 7 };
        var pair = new Chain { Id = 1, Next = new Chain { Id = 2, Next = shared } };
        Assert.Equal("Id=1, Next={Id=2, Next={Id=7, Next=null}}", Logging.FieldwiseToString(typeof(Chain), pair));
    }

    private readonly Record _record = new();

    private static int Seven() => 7;

    [Fact]
    public void Expressions_give_the_name_they_read_and_their_value()
    {
        Assert.Equal(("_record", _record), Logging.ParseExpression(() => _record));
        Assert.Equal(("_record.ToString", _record.ToString()), Logging.ParseExpression(() => _record.ToString()));
        Assert.Equal(("Seven", 7), Logging.ParseExpression(() => Seven()));
        // The compiler folds 1 + 2 into the constant 3, so the expression has a value but no
        // member to name.
        Assert.Equal(("<invalid>", 3), Logging.ParseExpression(() => 1 + 2));
    }
}
