namespace qmx.core.persistance;

/// <summary>
/// The one holder of a shared value (the profile, the game configuration, the server data and configuration):
/// every service is given the same box and reads the latest value; writers replace the value as a whole.
/// </summary>
public class Box<T> : IBox<T>
{
    private T _value = default!;

    public T Value
    {
        get => _value;
        set => _value = value;
    }
}
