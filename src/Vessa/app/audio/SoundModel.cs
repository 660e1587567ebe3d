namespace Vessa.App;

/// <summary>One row of the sound table: a sound's name, its clip among the built-in resources and how it plays.</summary>
public sealed class SoundModel
{
    /// <summary>The sound's name and the table key.</summary>
    public string SoundType = string.Empty;

    /// <summary>The clip's path among the built-in resources.</summary>
    public string Path = string.Empty;

    /// <summary>0..1.</summary>
    public float Volume;

    /// <summary>Loops.</summary>
    public bool Repeat;

    /// <summary>Restarts when it is already playing.</summary>
    public bool Override;

    /// <summary>Plays as an overlapping one-shot.</summary>
    public bool Multiple;

    /// <summary>The theme's volume while a popup is open, 0..1.</summary>
    public float TonedDownVolume;

    public override string ToString() => SoundType;
}

/// <summary>The audio sources of the sound player: two for themes (cross-faded), four for effects.</summary>
public enum SoundBehaviourType
{
    None = 0,
    Ambience_A = 1,
    Ambience_B = 2,
    Clip_A = 3,
    Clip_B = 4,
    Clip_C = 5,
    Clip_D = 6,
}
