/*
 * Tests the in-memory repositories that find rows by ID, by a key taken from the row, or by
 * position. The component repository keeps its rows in a list with two lookups beside it, and
 * adding or removing has to update all three together. The struct repository is filled in one go
 * by SetData and can return references into its storage. A randomised test compares the component
 * repository with a plain dictionary after each step, and the last test covers the extension
 * methods shared by repositories.
 */
using qmx.core;
using qmx.core.repositories;

namespace Vessa.Tests.core.data.repositories;

public class IdentifiedRepositoryTests
{
    private sealed class Row : IHaveID
    {
        public Row(int id, string key) { ID = id; Key = key; }
        /// <summary>
        /// Settable because Add assigns an ID to a row that arrives without a positive one.
        /// </summary>
        public int ID { get; set; }
        public string Key { get; }
    }

    /// <summary>
    /// A mutable struct, so a copy and a reference to the stored element behave differently when
    /// written to.
    /// </summary>
    private struct Cell
    {
        public string Key;
        public int Value;
    }

    private static ComponentRepository<Row, string> Components(params Row[] rows)
    {
        var repo = new ComponentRepository<Row, string>(r => r.Key);
        // Asserting here stops a test at its setup if two of its rows collide.
        foreach (var row in rows) Assert.True(repo.Add(row));
        return repo;
    }

    /// <summary>
    /// A given ID of zero or below is replaced by the largest stored ID plus one: 3 and 7 lead to
    /// 8, and an empty repository starts at 1. A positive free ID is kept, so 5 beside 3 stays 5
    /// and does not become 4.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 1)]
    [InlineData(new[] { 3, 7 }, 0, 8)]
    [InlineData(new[] { 3, 7 }, -4, 8)]
    [InlineData(new[] { 3 }, 5, 5)]
    public void Add_numbers_rows_without_an_id(int[] stored, int given, int expected)
    {
        var repo = Components(stored.Select(id => new Row(id, "k" + id)).ToArray());
        var crud = new CrudCompositeRepository<Row>();
        foreach (var id in stored) crud.Add(new Row(id, ""));
        var row = new Row(given, "new");
        Assert.True(repo.Add(row));
        Assert.Equal(expected, row.ID);
        var crudRow = new Row(given, "");
        Assert.True(crud.Add(crudRow));
        Assert.Equal(expected, crudRow.ID);
    }

    [Fact]
    public void Add_beside_a_row_with_the_largest_id_gives_free_positive_ids()
    {
        // The largest ID plus one would overflow to a negative number here. The repository has to
        // look for free positive IDs instead: 1 is taken, so the new rows get 2 and then 3.
        var repo = Components(new Row(int.MaxValue, "top"), new Row(1, "one"));
        var crud = new CrudCompositeRepository<Row>();
        crud.Add(new Row(int.MaxValue, ""));
        crud.Add(new Row(1, ""));
        var first = new Row(0, "a");
        var second = new Row(0, "b");
        Assert.True(repo.Add(first));
        Assert.True(repo.Add(second));
        Assert.Equal([2, 3], new[] { first.ID, second.ID });
        Assert.Same(first, repo.GetByID(2));
        Assert.Same(second, repo.GetByID(3));
        var crudRow = new Row(-1, "");
        Assert.True(crud.Add(crudRow));
        Assert.Equal(2, crudRow.ID);
        Assert.Same(crudRow, crud.GetByID(2));
    }

    [Fact]
    public void Add_refuses_taken_ids_and_keys_without_touching_the_row()
    {
        var repo = Components(new Row(5, "a"));
        Assert.False(repo.Add(new Row(5, "b")));
        var sameKey = new Row(0, "a");
        Assert.False(repo.Add(sameKey));
        // The key is checked before an ID is assigned, so a refused row keeps its 0 and can be
        // offered again.
        Assert.Equal(0, sameKey.ID);
        Assert.False(repo.Add(null!));
        Assert.Equal(1, repo.Count());
    }

    [Fact]
    public void Remove_moves_the_last_row_and_both_maps_follow()
    {
        var repo = Components(new Row(1, "a"), new Row(2, "b"), new Row(3, "c"));
        // Removal fills the gap with the last row: [1, 2, 3] becomes [3, 2]. Order is not kept,
        // and the moved row's position must be updated in both lookups.
        Assert.True(repo.Remove(1));
        Assert.Equal([3, 2], repo.Items().Select(r => r.ID));
        Assert.Same(repo[0], repo.GetByID(3));
        Assert.Same(repo[0], repo.GetByOwner("c"));
        // The argument shares the stored row's ID but not its key. The key lookup must therefore
        // drop the stored row's "b", not "unrelated".
        Assert.True(repo.Remove(new Row(2, "unrelated")), "removal goes by ID");
        Assert.False(repo.ExistsByOwner("b"));
        Assert.Null(repo.GetByID(2));
        Assert.False(repo.GetByOwner("b", out var none));
        Assert.Null(none);
        // The index equal to Count is the first one past the end.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => repo[repo.Count()]).ParamName);
    }

    [Fact]
    public void Component_repository_matches_a_reference_model()
    {
        var random = new Random(7);
        var repo = new ComponentRepository<Row, string>(r => r.Key, StringComparer.Ordinal);
        var model = new Dictionary<int, Row>();
        for (var step = 0; step < 2000; step++)
        {
            if (random.Next(2) == 0)
            {
                // Thirty possible keys make collisions frequent, so refused adds are exercised as
                // well as accepted ones.
                var key = "k" + random.Next(30);
                var row = new Row(0, key);
                var expected = model.Values.All(r => r.Key != key);
                Assert.Equal(expected, repo.Add(row));
                // The ID is read after Add, which has just assigned it to the row.
                if (expected) model[row.ID] = row;
            }
            else if (model.Count > 0)
            {
                var id = model.Keys.ElementAt(random.Next(model.Count));
                Assert.True(repo.Remove(id));
                model.Remove(id);
            }
            Assert.Equal(model.Count, repo.Count());
            // Looking up all surviving rows by ID and by key catches a stale position left by an
            // earlier removal.
            foreach (var row in model.Values)
            {
                Assert.Same(row, repo.GetByID(row.ID));
                Assert.Same(row, repo.GetByOwner(row.Key));
            }
        }
    }

    [Fact]
    public void SetData_keeps_the_first_duplicate_and_indexes_every_later_row()
    {
        using var log = new LogCapture();
        var repo = new StructReadOnlyRepository<Cell, string>(c => c.Key, null);
        Assert.False(repo.GetByKey("a", out _), "no data yet");
        // The second "a" still takes up a slot, so Count is 4, but the key keeps pointing at the
        // first one. "c" comes after the duplicate and shows that indexing carries on past it.
        repo.SetData([new Cell { Key = "a", Value = 1 }, new Cell { Key = "b", Value = 2 }, new Cell { Key = "a", Value = 3 }, new Cell { Key = "c", Value = 4 }]);
        Assert.Equal(4, repo.Count);
        Assert.True(repo.GetByKey("a", out var a));
        Assert.Equal(1, a.Value);
        Assert.True(repo.GetByKey("c", out var c));
        Assert.Equal(4, c.Value);
        Assert.Equal(1, log.Count("duplicate key 'a'"));
    }

    [Fact]
    public void SetData_survives_a_row_whose_key_cannot_be_read()
    {
        using var log = new LogCapture();
        // The key selector throws for the middle row; that row gets no key, while the rows after
        // it must still be indexed.
        var repo = new StructReadOnlyRepository<Cell, string>(c => c.Value == 2 ? throw new FormatException("bad row") : c.Key, null);
        repo.SetData([new Cell { Key = "a", Value = 1 }, new Cell { Key = "b", Value = 2 }, new Cell { Key = "c", Value = 3 }]);
        Assert.True(repo.GetByKey("c", out _));
        Assert.False(repo.GetByKey("b", out _));
    }

    [Fact]
    public void By_reference_lookup_refers_to_the_stored_element_and_refuses_missing_keys()
    {
        var repo = new StructReadOnlyRepository<Cell, string>(c => c.Key, null);
        repo.SetData([new Cell { Key = "a", Value = 1 }, new Cell { Key = "b", Value = 2 }]);
        // GetByKey returns a reference, so the assignment changes the stored element and the
        // indexer sees 20.
        repo.GetByKey("b").Value = 20;
        Assert.Equal(20, repo[1].Value);
        // A reference return has no false to give for a missing key, so this overload throws where
        // the out overload answers false.
        Assert.Throws<KeyNotFoundException>(() => repo.GetByKey("zz"));
        Assert.Throws<IndexOutOfRangeException>(() => repo[2]);
    }

    [Fact]
    public void Extensions_fill_append_and_clamp()
    {
        var repo = Components(new Row(1, "a"), new Row(2, "b"), new Row(3, "c"));
        var buffer = new List<Row> { new(99, "x") };
        // FillData appends: the row with ID 99 already in the buffer stays in front.
        Assert.True(repo.FillData(buffer));
        Assert.Equal([99, 1, 2, 3], buffer.Select(r => r.ID));
        Assert.False(Components().FillData(buffer));
        Assert.False(((IReadOnlyRepository<Row>?)null).FillData(buffer));
        Assert.True(repo.GetByIndex(0, out var first));
        Assert.Equal(1, first.ID);
        Assert.True(repo.GetByIndexOrLast(99, out var last));
        Assert.Equal(3, last.ID);
        // Clamping needs a last row to fall back on, so an empty repository throws even for index
        // 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Components().GetByIndexOrLast(0, out _));
        Assert.False(repo.AddMany([]));
        // ID 1 is taken, so the row is refused and Count stays 3; the result says that rows were
        // offered, not that they were stored.
        Assert.True(repo.AddMany([new Row(1, "dup")]), "refused adds still count as offered");
        Assert.Equal(3, repo.Count());
    }
}
