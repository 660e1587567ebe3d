using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kiln.Json;

namespace Vessa.Bench.Json;

/// <summary>
/// The field-name serializer against System.Text.Json's own serializer (fields included) on a
/// profile-sized record: ~50 fields and nested lists of 1,000 entries. Both read the same text.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonUtilityBench
{
    private static readonly JsonSerializerOptions StjOptions = new() { IncludeFields = true };
    private BenchProfile _profile = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _profile = BenchProfile.Create(1000);
        _text = JsonUtility.ToJson(_profile);
        // Same content both ways, or the comparison means nothing.
        var viaStj = JsonSerializer.Deserialize<BenchProfile>(_text, StjOptions)!;
        if (JsonUtility.ToJson(viaStj) != _text) throw new InvalidOperationException("The serializers disagree on the bench record.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ToJson")]
    public string ToJson_SystemTextJson() => JsonSerializer.Serialize(_profile, StjOptions);

    [Benchmark, BenchmarkCategory("ToJson")]
    public string ToJson_Kiln() => JsonUtility.ToJson(_profile);

    [Benchmark(Baseline = true), BenchmarkCategory("FromJson")]
    public BenchProfile FromJson_SystemTextJson() => JsonSerializer.Deserialize<BenchProfile>(_text, StjOptions)!;

    [Benchmark, BenchmarkCategory("FromJson")]
    public BenchProfile FromJson_Kiln() => JsonUtility.FromJson<BenchProfile>(_text);
}
