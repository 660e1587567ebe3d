using System.Text;
using Kiln.App;
using Kiln.Diagnostics;

namespace Vessa.Net;

/// <summary>
/// The access token that proves to the back-end which account the player is. Kept in a file of its
/// own in the data folder, readable by the owner only, written crash-safely; never logged.
/// </summary>
public sealed class ServerCredentials
{
    public const string FileName = "server_token";
    public const int MaxTokenLength = 512;

    private readonly object _gate = new();
    private readonly string? _filePath;
    private string? _token;

    /// <summary>Credentials kept only in memory.</summary>
    public ServerCredentials() { }

    public ServerCredentials(AppPaths paths) : this(Path.Combine(paths.PersistentDataPath, FileName)) { }

    /// <param name="filePath">The token file; read now, written by <see cref="SetToken"/>.</param>
    public ServerCredentials(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        _filePath = Path.GetFullPath(filePath);
        Load();
    }

    public bool HasToken
    {
        get { lock (_gate) return _token != null; }
    }

    public bool TryGetToken(out string token)
    {
        lock (_gate)
        {
            token = _token ?? string.Empty;
            return _token != null;
        }
    }

    /// <summary>Keeps a token issued by the back-end; false (nothing kept) for text that is not a token.</summary>
    public bool SetToken(string? token)
    {
        if (!IsWellFormed(token))
        {
            Log.Warning("ServerCredentials: the back-end issued a malformed token; it is not kept.");
            return false;
        }
        lock (_gate)
        {
            _token = token;
            Save();
        }
        return true;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _token = null;
            if (_filePath == null) return;
            try { File.Delete(_filePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ServerCredentials: could not delete {_filePath}: {e.Message}");
            }
        }
    }

    /// <summary>Printable ASCII without spaces, as bearer tokens are; anything else could break the header.</summary>
    public static bool IsWellFormed(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        foreach (var c in token)
        {
            if (c <= ' ' || c > '~') return false;
        }
        return true;
    }

    private void Load()
    {
        if (_filePath == null || !File.Exists(_filePath)) return;
        try
        {
            var text = File.ReadAllText(_filePath, Encoding.ASCII).Trim();
            if (IsWellFormed(text)) _token = text;
            else Log.Warning($"ServerCredentials: {_filePath} holds no usable token; a new one is needed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ServerCredentials: could not read {_filePath}: {e.Message}");
        }
    }

    private void Save()
    {
        if (_filePath == null || _token == null) return;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // The twin is made owner-only before the token goes in; the rename keeps its mode.
                var twin = AtomicFile.TempPathFor(_filePath);
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                using (File.Create(twin)) { }
                File.SetUnixFileMode(twin, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            AtomicFile.WriteAllBytes(_filePath, Encoding.ASCII.GetBytes(_token));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next start registers again.
            Log.Error($"ServerCredentials: could not store the token in {_filePath}: {e.Message}");
        }
    }
}
