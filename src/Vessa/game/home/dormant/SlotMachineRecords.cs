using System.Globalization;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Net;

namespace Vessa.SlotMachine;

/// <summary>One level's slot rewards: small-coin and large-coin amounts by position.</summary>
public class SpinRewardConstData
{
    public int ID;
    public int[] SCs = [];
    public int[] LCs = [];

    /// <summary>"Level" is the id; "1SC", "2SC", … and "1LC", … the rewards by their 1-based position.</summary>
    public sealed class Serializer : ISerializer<SpinRewardConstData>
    {
        public const string KeyLevel = "Level";
        public const string SmallSuffix = "SC";
        public const string LargeSuffix = "LC";

        public void Serialize(SpinRewardConstData value, JsonNode jsonData)
        {
            jsonData.Set(KeyLevel, value.ID);
            for (var i = 0; i < value.SCs.Length; i++) jsonData.Set((i + 1).ToString(CultureInfo.InvariantCulture) + SmallSuffix, value.SCs[i]);
            for (var i = 0; i < value.LCs.Length; i++) jsonData.Set((i + 1).ToString(CultureInfo.InvariantCulture) + LargeSuffix, value.LCs[i]);
        }

        public SpinRewardConstData Deserialize(JsonNode jsonData) => new()
        {
            ID = jsonData?[KeyLevel].TryInt() ?? 0,
            SCs = ByPosition(jsonData, SmallSuffix),
            LCs = ByPosition(jsonData, LargeSuffix),
        };

        /// <summary>The values of the keys ending in the suffix, ordered by the number before it (10 after 9, not after 1).</summary>
        private static int[] ByPosition(JsonNode? json, string suffix)
        {
            if (json is not { IsObject: true }) return [];
            var found = new List<(int Position, int Value)>();
            foreach (var (key, value) in json.Properties)
            {
                if (!key.EndsWith(suffix, StringComparison.Ordinal)) continue;
                var position = int.TryParse(key.AsSpan(0, key.Length - suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue;
                found.Add((position, value.TryInt()));
            }
            return [.. found.OrderBy(f => f.Position).Select(f => f.Value)];
        }
    }
}

/// <summary>A token reward for a spin index.</summary>
public class TokenRewardData
{
    public int ID;
    public int Condition;
    public int Reward;

    /// <summary>Reads "ID", "Reward" and "SpinIndex"; writes nothing (the client never sends one).</summary>
    public sealed class Serializer : ISerializer<TokenRewardData>
    {
        public void Serialize(TokenRewardData value, JsonNode jsonData) { }

        public TokenRewardData Deserialize(JsonNode jsonData) => new()
        {
            ID = jsonData?["ID"].TryInt() ?? 0,
            Reward = jsonData?["Reward"].TryInt() ?? 0,
            Condition = jsonData?["SpinIndex"].TryInt() ?? 0,
        };
    }
}

/// <summary>The energy spent since the last shield came up.</summary>
public class SpinResultHistory
{
    public const string Key = "AccumulatedEnergy";
    public const long DefaultEnergy = 200;

    public long EnergySinceLastShield;

    public void EnergySpent(long energy) => EnergySinceLastShield += energy;

    public void ClearEnergy(long amount) => EnergySinceLastShield = Math.Max(0, EnergySinceLastShield - amount);

    public sealed class Serializer : ISerializer<SpinResultHistory>
    {
        public void Serialize(SpinResultHistory value, JsonNode jsonData) => jsonData.Set(Key, value.EnergySinceLastShield);

        public SpinResultHistory Deserialize(JsonNode jsonData) => new()
        {
            EnergySinceLastShield = jsonData?[Key] is { IsNumber: true } n && n.TryGetLong(out var v) ? v : DefaultEnergy,
        };
    }
}

/// <summary>When the next free spins come: the next full hour of server time, four of them.</summary>
public static class SpinTimeKeeper
{
    public const int SpinsPerRefill = 4;

    public static (DateTime At, int Spins) GetNextSpin() => GetNextSpin(ServerTime.Now);

    public static (DateTime At, int Spins) GetNextSpin(DateTime now)
    {
        var next = now.AddHours(1);
        return (next.AddMinutes(-next.Minute), SpinsPerRefill);
    }
}

public class ReelSpinAnimationData
{
    public float Time;
    public int Cycles;
    public string Animation = string.Empty;

    public float GetTime(float fraction) => Time * fraction;
}

public class ReelAnimationSpin
{
    public float DelaySpin;
    public List<ReelSpinAnimationData> Datas = [];
}

public class SpinAnimationData
{
    public int Type;
    public List<ReelAnimationSpin> Reel = [];
}

/// <summary>The reels' spin timings by spin type.</summary>
public class SorvelAnimationData
{
    public const int ReelCount = 3;
    public const float DefaultDelayPerReel = 0.3f;

    public List<SpinAnimationData> SpinData = [];

    /// <summary>The reel's timing for a spin type; a type without three reels gets a plain spin, each reel 0.3 s after the one before.</summary>
    public ReelAnimationSpin GetSpin(int type, int forReel)
    {
        if (type >= 0 && type < SpinData.Count && SpinData[type].Reel.Count == ReelCount && forReel >= 0 && forReel < ReelCount)
            return SpinData[type].Reel[forReel];
        return new ReelAnimationSpin { DelaySpin = forReel * DefaultDelayPerReel };
    }
}

public class ReelAnimationData
{
    public string Name = string.Empty;
    public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
}

public class ReelAnimationContainer
{
    public List<ReelAnimationData> ReelData = [];
}

/// <summary>The reel curves by name.</summary>
public class ReelCurveDealer(ReelAnimationContainer animations)
{
    private readonly ReelAnimationContainer _animations = animations ?? throw new ArgumentNullException(nameof(animations));
    private readonly Dictionary<string, AnimationCurve> _animDict = new(StringComparer.Ordinal);

    public void SetUpDict()
    {
        _animDict.Clear();
        // A repeated name keeps its first curve: the names are meant to be unique.
        foreach (var data in _animations.ReelData) _animDict.TryAdd(data.Name, data.Curve);
    }

    public void Refresh() => SetUpDict();

    public AnimationCurve GetAnim(string name)
    {
        if (_animDict.TryGetValue(name, out var curve)) return curve;
        Log.Warning("Did not find animation --- " + name + " ---");
        return AnimationCurve.Linear(0, 0, 1, 1);
    }
}

/// <summary>
/// A reel's value over a spin in three phases: a start over the first 10% of the time, a short
/// middle over the next 2% and the end over the remaining 88%, each eased by its named curve.
/// </summary>
public class ReelValueTween(ReelCurveDealer dealer)
{
    public float _split1 = 0.1f;
    public float _split2 = 0.02f;
    public float _split3 = 0.88f;
    private float _startValue = -1;
    private float _endValue = -1;
    private float _startValue2, _startValue3, _endValue1, _endValue2, _endValue3;
    public float Duration = -1;
    public bool showDebug;
    public const string StartCurve = "start";
    public const string MiddleCurve = "middle";
    public const string EndCurve = "end";
    private string? _currentName;
    private AnimationCurve? _current;
    private readonly ReelCurveDealer _dealer = dealer ?? throw new ArgumentNullException(nameof(dealer));

    public float StartValue
    {
        get => _startValue;
        set => _startValue = MathF.Round(value, 4);
    }

    public float EndValue
    {
        get => _endValue;
        set
        {
            _endValue = MathF.Round(value, 4);
            SplitValues();
        }
    }

    /// <summary>The curve name the last value used.</summary>
    public string? CurrentCurve => _currentName;

    public void SplitValues()
    {
        var d = _endValue - _startValue;
        _endValue1 = d * _split1;
        _endValue2 = d * _split2;
        _endValue3 = d * _split3;
        _startValue2 = _startValue + _endValue1;
        _startValue3 = _startValue2 + _endValue2;
    }

    public void RefreshDealerData() => _dealer.Refresh();

    public float GetValue(float normalizedTime, bool reverse)
    {
        float time, baseValue, delta;
        string name;
        if (normalizedTime <= _split1)
        {
            time = normalizedTime / _split1;
            baseValue = reverse ? -_startValue : _startValue;
            delta = _endValue1;
            name = StartCurve;
        }
        else if (normalizedTime <= _split1 + _split2)
        {
            time = (normalizedTime - _split1) / _split2;
            baseValue = _startValue2;
            delta = _endValue2;
            name = MiddleCurve;
        }
        else
        {
            time = (normalizedTime - _split1 - _split2) / _split3;
            baseValue = _startValue3;
            delta = _endValue3;
            name = EndCurve;
        }
        if (_current == null || _currentName != name)
        {
            _currentName = name;
            _current = _dealer.GetAnim(name);
        }
        var result = baseValue + delta * _current.Evaluate(time);
        if (showDebug)
            Log.Info($"_startValue = {_startValue} _endValue = {_endValue} normalizedTime = {normalizedTime} start = {baseValue} end = {delta} time = {time} res = {result}");
        return result;
    }
}

/// <summary>One slot-machine visual set: the template of its location; equal by location alone.</summary>
public readonly struct SorvelVisuals(int location, Kiln.Resources.Template sceneNodeResource) : IEquatable<SorvelVisuals>
{
    public int Location { get; } = location;

    public Kiln.Resources.Template SceneNodeResource { get; } = sceneNodeResource;

    public bool Equals(SorvelVisuals other) => Location == other.Location;

    public override bool Equals(object? obj) => obj is SorvelVisuals other && Equals(other);

    public override int GetHashCode() => Location;
}

/// <summary>
/// The slot machine's visual sets by location id, from the built-in templates
/// "Prefabs/Windows/Sorvel/SorvelVisuals_" and the id; kept for the whole run once loaded.
/// </summary>
public sealed class SorvelVisualsLoader : qmx.core.resources.ResourceCacheBase<SorvelVisuals, int>
{
    public const string PathPrefix = "Prefabs/Windows/Sorvel/SorvelVisuals_";

    public SorvelVisualsLoader() : base(static visuals => visuals.Location, null) => Instance = this;

    public SorvelVisualsLoader(qmx.core.resources.KilnResourceLoader loader) : this() => KilnResourceLoader = loader;

    /// <summary>The most recently constructed loader.</summary>
    public static SorvelVisualsLoader? Instance { get; private set; }

    public static string PathOf(int location) => PathPrefix + location.ToString(CultureInfo.InvariantCulture);

    protected override bool GetAddress(int key, out qmx.core.resources.KilnResourceAddress address)
    {
        address = new qmx.core.resources.KilnResourceAddress(PathOf(key), key.ToString(CultureInfo.InvariantCulture), typeof(Kiln.Resources.Template), LoadAll: false, Permament: true);
        return true;
    }

    protected override bool FillFromResponse(qmx.core.resources.IAsyncResourceResponse response, int key, ResourceLoadingEntry entry)
    {
        entry.Key = key;
        entry.Done = true;
        entry.Success = false;
        if (!response.Success || response.Resource is not Kiln.Resources.Template template) return false;
        entry.Success = true;
        entry.Value = new SorvelVisuals(key, template);
        return true;
    }
}
