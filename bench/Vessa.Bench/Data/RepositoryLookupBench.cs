/*
 * Looks up the same rows through two structures and sums the keys found. Setup builds the row
 * list, the repository, the key-to-position map and the reordered key array once, and both
 * benchmarks walk that array in the same order. Returning the sum keeps the look-ups from being
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using qmx.core.repositories;

namespace Vessa.Bench.Data;

/// <summary>Key look-ups of every row of a 1,000-row table: the keyed repository against a plain map + list.</summary>
public class RepositoryLookupBench
{
    public sealed record Row(int Key, string Name);

    private NativeRepository<Row, int> _repository = null!;
    private Dictionary<int, int> _map = null!;
    private List<Row> _rows = null!;
    private int[] _keys = null!;

    [Params(1000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _rows = Enumerable.Range(0, Rows).Select(i => new Row(i * 7 + 3, "row " + i)).ToList();
        _repository = new NativeRepository<Row, int>(_rows, r => r.Key);
        _map = new Dictionary<int, int>(Rows);
        for (var i = 0; i < _rows.Count; i++) _map[_rows[i].Key] = i;
        // Reorders the keys repeatably, so look-ups do not follow row order: keys 3, 10 and 38
        // sort by 93, 310 and 169, which puts 38 between 3 and 10.
        _keys = _rows.Select(r => r.Key).OrderBy(k => k * 31 % 1009).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int DictionaryAndList()
    {
        var sum = 0;
        foreach (var key in _keys)
        {
            if (_map.TryGetValue(key, out var position)) sum += _rows[position].Key;
        }
        return sum;
    }

    [Benchmark]
    public int NativeRepository()
    {
        var sum = 0;
        foreach (var key in _keys)
        {
            if (_repository.GetByKey(key, out var row)) sum += row.Key;
        }
        return sum;
    }
}
