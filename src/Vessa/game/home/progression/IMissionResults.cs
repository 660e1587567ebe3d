namespace Vessa.Progression;

/// <summary>What the missions read of a finished attack's results.</summary>
public interface IMissionResults
{
    /// <summary>The attack was a revenge.</summary>
    bool IsRevenge { get; }

    /// <summary>Stars won (negative: lost).</summary>
    int Stars { get; }

    /// <summary>The attack's precision, a percentage.</summary>
    int Precision { get; }
}

/// <summary>Attack results as a plain record.</summary>
public readonly record struct MissionResults(bool IsRevenge, int Stars, int Precision) : IMissionResults;
