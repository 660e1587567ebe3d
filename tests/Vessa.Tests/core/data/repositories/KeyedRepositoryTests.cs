/*
 * Checks two keyed row stores, NativeRepository and UnindexedComponentRepository, which both pair
 * a list of rows with a map from key to position. The helpers Native and Unindexed build them from
 * Row records, and the tests compare what the list shows, by index or enumeration, with what a key
 * lookup returns. Fixed cases cover removal, duplicates, sorting, a list changed from outside and
 * JSON read over a store. The closing theory drives both stores with the same random adds and
 * removes and compares them with a plain dictionary after each step.
 */
using qmx.core.repositories;
using Kiln.Json;

namespace Vessa.Tests.core.data.repositories;

public class KeyedRepositoryTests
{
    /// <summary>
    /// As a record, two rows with equal key and value count as equal, so the tests use Assert.Same
    /// where the stored instance itself matters.
    /// </summary>
    private sealed record Row(string Key, int Value);

    /// <summary>
    /// ToList makes a growable copy, which the store then changes; the array passed in stays intact
    /// and can also feed the other store.
    /// </summary>
    private static NativeRepository<Row, string> Native(params Row[] rows) => new(rows.ToList(), r => r.Key);

    private static UnindexedComponentRepository<Row, string> Unindexed(params Row[] rows) => new(rows, r => r.Key, null);

    [Fact]
    public void Empty_stores_answer_absent_and_reject_every_index()
    {
        var native = Native();
        var unindexed = Unindexed();
        Assert.Empty(native);
        Assert.Equal(0, unindexed.Count());
        // On an empty store, 0 is the first position past the end and -1 lies below the range, so
        // both edges of the check are hit.
        foreach (var index in new[] { 0, -1 })
        {
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => native[index]).ParamName);
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => unindexed[index]).ParamName);
        }
        Assert.False(native.GetByKey("a", out var v));
        Assert.Null(v);
        Assert.False(unindexed.FindByKey("a", out var u));
        Assert.Null(u);
        Assert.Null(unindexed.FindByKey("a"));
        Assert.False(native.Remove("a"));
        Assert.False(unindexed.Remove("a"));
    }

    /// <summary>
    /// Removal does not keep the order: taking "a" out of a, b, c puts "c" at position 0 and gives
    /// c, b. Taking out "c", already last, moves nothing.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { "c", "b" })]
    [InlineData("b", new[] { "a", "c" })]
    [InlineData("c", new[] { "a", "b" })]
    public void Remove_moves_the_last_row_into_the_hole(string removed, string[] expected)
    {
        var rows = new[] { new Row("a", 1), new Row("b", 2), new Row("c", 3) };
        var native = Native(rows);
        var unindexed = Unindexed(rows);
        Assert.True(native.Remove(removed));
        Assert.True(unindexed.Remove(removed));
        Assert.Equal(expected, native.Select(r => r.Key));
        Assert.Equal(expected, unindexed.Items().Select(r => r.Key));
        // The moved row needs its map entry changed too. After "a" is removed, an entry for "c"
        // still saying 2 would point past the end of the two remaining rows.
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(native.GetByKey(expected[i], out var n));
            Assert.Same(native[i], n);
            Assert.Same(unindexed[i], unindexed.FindByKey(expected[i]));
        }
        Assert.False(native.GetByKey(removed, out _));
        Assert.False(unindexed.Exists(removed));
    }

    [Fact]
    public void Removing_the_only_row_leaves_both_list_and_map_empty()
    {
        var native = Native(new Row("a", 1));
        Assert.True(native.Remove("a"));
        Assert.Empty(native);
        // A key left behind in the map would make this Add treat the row as a duplicate, and the
        // lookup below would not find the value 2.
        native.Add(new Row("a", 2));
        Assert.True(native.GetByKey("a", out var row));
        Assert.Equal(2, row.Value);
    }

    [Fact]
    public void Native_construction_keeps_the_later_duplicate_and_still_indexes_every_other_row()
    {
        using var log = new LogCapture();
        // "a" sits at positions 0, 2 and 4, and the map must end at 4, hence the value 5. Finding
        // "c" at position 3 shows that duplicates neither stop nor shift the indexing.
        var repo = Native(new Row("a", 1), new Row("b", 2), new Row("a", 3), new Row("c", 4), new Row("a", 5));
        Assert.Equal(5, repo.Count);
        Assert.True(repo.GetByKey("a", out var a));
        Assert.Equal(5, a.Value);
        Assert.True(repo.GetByKey("c", out var c));
        Assert.Equal(4, c.Value);
        // Adding a present key changes nothing, so the count stays 5, and the log holds a single
        // message for "a" in spite of the repeats.
        repo.Add(new Row("a", 9));
        Assert.Equal(5, repo.Count);
        Assert.Equal(1, log.Count("duplicate key 'a'"));
    }

    [Fact]
    public void Native_wraps_the_callers_list_without_copying()
    {
        var list = new List<Row> { new("a", 1) };
        var repo = new NativeRepository<Row, string>(list, r => r.Key);
        repo.Add(new Row("b", 2));
        Assert.Equal(2, list.Count);
        Assert.True(repo.Contains(new Row("a", 99)), "contains goes by key only");
        Assert.True(repo.Remove(new Row("a", 99)));
        Assert.Equal(["b"], list.Select(r => r.Key));
        repo.Clear();
        Assert.Empty(list);
    }

    [Fact]
    public void Native_lookup_of_a_position_the_caller_removed_answers_false()
    {
        var list = new List<Row> { new("a", 1), new("b", 2) };
        var repo = new NativeRepository<Row, string>(list, r => r.Key);
        // This goes past the repository, whose map still says "b" is at 1 while the list has one
        // row. The lookup must check the position before using it.
        list.RemoveAt(1);
        Assert.False(repo.GetByKey("b", out var row));
        Assert.Null(row);
    }

    /// <summary>
    /// Shares the field name _entries with the JSON form of the repository, so text made from a
    /// Holder can be read over a repository.
    /// </summary>
    [Serializable]
    private sealed class Holder
    {
        public List<Item> _entries = new();
    }

    [Serializable]
    public sealed class Item
    {
        public string Key = "";
        public int Value;
    }

    [Fact]
    public void After_deserialization_rebuilds_the_map_like_construction_instead_of_throwing()
    {
        var repo = new NativeRepository<Item, string>(new List<Item> { new() { Key = "old" } }, i => i.Key);
        var text = JsonUtility.ToJson(new Holder
        {
            _entries = [new() { Key = "a", Value = 1 }, new() { Key = "a", Value = 2 }, new() { Key = "b", Value = 3 }],
        });
        // The text carries only the list, so the map has to be rebuilt after reading: "a" goes to
        // position 1, the later duplicate, and "b" to position 2.
        JsonUtility.FromJsonOverwrite(text, repo);
        Assert.Equal(3, repo.Count);
        Assert.True(repo.GetByKey("a", out var a));
        Assert.Equal(2, a.Value);
        Assert.True(repo.GetByKey("b", out var b));
        Assert.Equal(3, b.Value);
        Assert.False(repo.GetByKey("old", out _), "the map must not keep keys of the replaced list");
        Assert.Equal("{\"_entries\":[{\"Key\":\"a\",\"Value\":1},{\"Key\":\"a\",\"Value\":2},{\"Key\":\"b\",\"Value\":3}]}", JsonUtility.ToJson(repo));
    }

    [Fact]
    public void Unindexed_refuses_duplicates_and_nulls_and_update_adds_when_absent()
    {
        var repo = Unindexed(new Row("a", 1));
        Assert.False(repo.Add(new Row("a", 2)));
        Assert.False(repo.Add(null!));
        Assert.False(repo.Remove((Row)null!));
        Assert.Equal(1, repo.Count());
        // False here means that the key was absent and the row was added, not that the call
        // failed; "b" is found with 5 below.
        Assert.False(repo.Update(new Row("b", 5)));
        Assert.True(repo.Update(new Row("a", 7)));
        Assert.Equal(7, repo.FindByKey("a").Value);
        Assert.Equal(5, repo.FindByKey("b").Value);
        // Duplicate keys at construction throw here, whereas the native store accepts them and
        // keeps the later one in its map.
        Assert.Throws<ArgumentException>(() => Unindexed(new Row("x", 1), new Row("x", 2)));
    }

    [Fact]
    public void Sort_reorders_rows_and_repoints_the_map()
    {
        var repo = Unindexed(new Row("c", 3), new Row("a", 1), new Row("b", 2));
        // "c" moves from position 0 to 2. With an unchanged map, looking up "c" would return the
        // row of "a".
        repo.Sort(Comparer<Row>.Create((x, y) => string.CompareOrdinal(x.Key, y.Key)));
        Assert.Equal(["a", "b", "c"], repo.Items().Select(r => r.Key));
        foreach (var key in new[] { "a", "b", "c" }) Assert.Equal(key, repo.FindByKey(key).Key);
        // The entry already in the list shows that GetKeys appends and does not clear its target.
        var keys = new List<string> { "before" };
        repo.GetKeys(keys);
        Assert.Equal(["before", "a", "b", "c"], keys);
    }

    [Fact]
    public void AddRange_skips_present_keys_and_reports_it()
    {
        var repo = Native(new Row("x", 1));
        // False reports that some row was skipped, not that the call stopped: "x" keeps its value
        // 1 and "y" is still added.
        Assert.False(repo.AddRange([new Row("x", 2), new Row("y", 3)]));
        Assert.Equal(["x", "y"], repo.Select(r => r.Key));
        Assert.Equal(1, repo.First().Value);
        // A bare null gives the compiler nothing to infer the types from, so they are spelled out
        // in a static call.
        Assert.True(NativeRepositoryExtensions.IsNullOrEmpty<Row, string>(null));
        Assert.False(repo.IsNullOrEmpty());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Both_stores_match_a_reference_model_under_random_add_remove_and_sort(int seed)
    {
        var random = new Random(seed);
        var native = new NativeRepository<Row, string>(r => r.Key);
        var unindexed = new UnindexedComponentRepository<Row, string>(r => r.Key, StringComparer.Ordinal);
        var model = new Dictionary<string, Row>();
        for (var step = 0; step < 3000; step++)
        {
            // Forty keys over 3000 steps make repeated adds and removals of absent keys common.
            // The fixed seed makes a failing run repeatable.
            var key = "k" + random.Next(40);
            // About half the steps add, four in ten remove and the rest sort. Sorting leaves the
            // model alone, since only positions change.
            var op = random.Next(10);
            if (op < 5)
            {
                var row = new Row(key, step);
                // TryAdd keeps the row already present, which is the rule both stores must follow
                // for a repeated key.
                var fresh = model.TryAdd(key, row);
                native.Add(row);
                Assert.Equal(fresh, unindexed.Add(row));
            }
            else if (op < 9)
            {
                var present = model.Remove(key);
                Assert.Equal(present, native.Remove(key));
                Assert.Equal(present, unindexed.Remove(key));
            }
            else unindexed.Sort(Comparer<Row>.Create((x, y) => x.Value.CompareTo(y.Value)));

            Assert.Equal(model.Count, native.Count);
            Assert.Equal(model.Count, unindexed.Count());
            // This loop goes from list to map and the next from model to store. With the equal
            // counts above, they expose stale positions, missing rows and extra rows.
            for (var i = 0; i < native.Count; i++)
            {
                Assert.True(native.GetByKey(native[i].Key, out var n));
                Assert.Same(native[i], n);
                Assert.Same(unindexed[i], unindexed.FindByKey(unindexed[i].Key));
            }
            foreach (var (k, row) in model)
            {
                Assert.True(native.GetByKey(k, out var n));
                Assert.Same(row, n);
                Assert.Same(row, unindexed.FindByKey(k));
            }
        }
    }
}
