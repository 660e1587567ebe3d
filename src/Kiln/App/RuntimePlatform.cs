namespace Kiln;

/// <summary>The kind of machine a build runs on.</summary>
public enum RuntimePlatform
{
    Unknown,
    Android,
    IPhone,
    Linux,
    Windows,
    MacOS,
}
