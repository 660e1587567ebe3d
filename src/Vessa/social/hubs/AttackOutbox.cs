using System.Text.Json;
using Kiln.App;
using Kiln.Diagnostics;
using Vessa.Attack.Victims;
using Vessa.Social.Chat;

namespace Vessa.Social.Hubs;

/// <summary>An attack the hub has not confirmed yet: what the player sent, under the key the hub knows it by.</summary>
public sealed class OutboxAttack
{
    public string Key { get; set; } = string.Empty;
    public string AttackerUserId { get; set; } = string.Empty;
    public string FriendUserId { get; set; } = string.Empty;
    public SendAttackRequest Request { get; set; } = new();
    public MessageData Message { get; set; } = new();
    public double Damage { get; set; }
    /// <summary>Sends from the outbox that did not get the hub's confirmation.</summary>
    public int Tries { get; set; }
}

/// <summary>
/// The attacks waiting for the hub's confirmation, kept in a file of the data folder (written
/// crash-safely) so a send that cannot finish, even because the program closed, goes out later.
/// Main thread only. A file that does not read is set aside and the outbox starts empty.
/// </summary>
public sealed class AttackOutbox
{
    public const string FileName = "attack_outbox.json";
    public const string CorruptSuffix = ".corrupt";
    public const int MaxEntries = 200;

    /// <summary>Resends an attack gets before it is given up (a hub that keeps refusing it would hold up the rest).</summary>
    public const int MaxTries = 5;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly string? _path;
    private readonly List<OutboxAttack> _entries = [];

    /// <summary>An outbox kept in memory only.</summary>
    public AttackOutbox() { }

    public AttackOutbox(AppPaths paths) : this(Path.Combine(paths.PersistentDataPath, FileName)) { }

    public AttackOutbox(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public IReadOnlyList<OutboxAttack> Entries => _entries;

    /// <summary>Keeps the attack; the oldest goes when the outbox is full (it is logged).</summary>
    public void Add(OutboxAttack attack)
    {
        ArgumentNullException.ThrowIfNull(attack);
        _entries.RemoveAll(e => e.Key == attack.Key);
        if (_entries.Count >= MaxEntries)
        {
            Log.Warning($"AttackOutbox: full; the attack {_entries[0].Key} on {_entries[0].FriendUserId} is dropped.");
            _entries.RemoveAt(0);
        }
        _entries.Add(attack);
        Save();
    }

    public bool Remove(string key)
    {
        if (_entries.RemoveAll(e => e.Key == key) == 0) return false;
        Save();
        return true;
    }

    public bool Contains(string key) => _entries.Exists(e => e.Key == key);

    /// <summary>Counts a resend that was not confirmed; false (and the attack dropped, logged) once it has had its tries.</summary>
    public bool CountFailedTry(string key)
    {
        var entry = _entries.Find(e => e.Key == key);
        if (entry == null) return false;
        entry.Tries++;
        if (entry.Tries >= MaxTries)
        {
            Log.Warning($"AttackOutbox: the attack {key} on {entry.FriendUserId} was not confirmed after {entry.Tries} tries; it is dropped.");
            _entries.Remove(entry);
        }
        Save();
        return _entries.Contains(entry);
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<OutboxAttack>>(File.ReadAllBytes(_path), Json) ?? [];
            _entries.AddRange(list.Where(e => e is { Key.Length: > 0, Request: not null, Message: not null }));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.KeepAside(_path, CorruptSuffix, out var problem);
            Log.Error($"AttackOutbox: {_path} does not read ({e.Message}); kept aside as {aside ?? problem}.");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_entries, Json));
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            // Still held for this run.
            Log.Error($"AttackOutbox: could not write {_path}: {e.Message}");
        }
    }
}
