namespace Kiln.Json;

/// <summary>
/// Makes a non-public instance field part of a record's field-name JSON form
/// (<see cref="JsonUtility"/>); public fields are written without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class JsonFieldAttribute : Attribute
{
}
