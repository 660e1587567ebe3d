using Vessa.Data;

namespace qmx.core.saveio;

/// <summary>The profile read from the stable save and the one being saved.</summary>
public readonly struct ValidationSource
{
    public readonly PlayerData Old;
    public readonly PlayerData New;

    public ValidationSource(PlayerData old, PlayerData @new)
    {
        Old = old;
        New = @new;
    }
}
