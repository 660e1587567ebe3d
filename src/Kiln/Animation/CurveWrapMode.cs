namespace Kiln.Animation;

/// <summary>What a curve gives outside the time range of its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,
    /// <summary>The key range repeats.</summary>
    Loop,
    /// <summary>The key range plays forwards, then backwards.</summary>
    PingPong,
}
