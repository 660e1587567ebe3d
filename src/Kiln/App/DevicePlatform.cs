namespace Kiln.App;

/// <summary>The kind of machine a build runs on.</summary>
public enum DevicePlatform
{
    Unknown,
    Android,
    Ios,
    Linux,
    Windows,
    MacOS,
}
