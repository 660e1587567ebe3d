namespace Vessa.Net;

/// <summary>The base joined to relative addresses; every <see cref="Api"/> entry is absolute, so it matters only for those.</summary>
public static class ServerUrl
{
    /// <summary>The base before <see cref="Api.Configure"/> has run: the local back-end.</summary>
    public const string FallbackUrl = BackendSettings.DefaultBaseUrl + "/";

    private static string _value = FallbackUrl;

    /// <summary>The game server's base URL ending in "/"; set by <see cref="Api.Configure"/>.</summary>
    public static string Value
    {
        get => Volatile.Read(ref _value);
        internal set => Volatile.Write(ref _value, string.IsNullOrEmpty(value) ? FallbackUrl : value);
    }
}
