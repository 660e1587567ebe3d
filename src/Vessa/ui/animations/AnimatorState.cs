namespace Vessa.UI;

/// <summary>What a full-screen animation's view data asks for.</summary>
public enum AnimatorState
{
    None = 0,
    Play = 1,
    End = 2,
    ForceEnd = 3,
}
