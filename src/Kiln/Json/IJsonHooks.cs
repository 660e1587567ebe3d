namespace Kiln.Json;

/// <summary>
/// Hooks of the field-name serializer (<see cref="JsonUtility"/>): a record implementing this is
/// told before its fields are read for writing and after its fields have been set by reading.
/// </summary>
public interface IJsonHooks
{
    /// <summary>Called once each time the record is written, before any of its fields is read.</summary>
    void BeforeJsonWrite();

    /// <summary>Called once each time the record is read, after all fields named in the text are set.</summary>
    void AfterJsonRead();
}
