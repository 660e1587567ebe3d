/*
 * Checks a store that holds typed values by key in memory, writes them to a JSON file on Save and
 * reads them back when a new store is built on the same path. The persistence tests save with one
 * store and read with a second, so the values they compare have been through the file. The
 * recovery tests plant a broken file or a leftover temp twin before they build the store, because
 * loading and clean-up happen in the constructor.
 */
using Kiln.App;
using Kiln.Diagnostics;

namespace Kiln.Tests.App;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees a settings file
    /// left by another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private string SettingsPath => _folder.File(Settings.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var first = new Settings(SettingsPath);
        first.SetInt("Music", 1);
        first.SetInt("Big", int.MinValue);
        first.SetFloat("Volume", 0.1f);
        // JSON has no number for NaN or infinity, so this value and the next need a form of their
        // own in the file to come back.
        first.SetFloat("Odd", float.NaN);
        first.SetFloat("Far", float.NegativeInfinity);
        first.SetString("NewsTime", "2024-05-01T10:00:00Z");
        first.SetString("Unicode", "Zoë \"quoted\" \u2603\n");
        first.SetString("Empty", "");
        Assert.True(first.Save());

        var second = new Settings(SettingsPath);
        Assert.Equal(1, second.GetInt("Music"));
        Assert.Equal(int.MinValue, second.GetInt("Big"));
        // Compared without a tolerance: the text in the file must give back exactly the same
        // float.
        Assert.Equal(0.1f, second.GetFloat("Volume"));
        Assert.True(float.IsNaN(second.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("Far"));
        Assert.Equal("2024-05-01T10:00:00Z", second.GetString("NewsTime"));
        Assert.Equal("Zoë \"quoted\" \u2603\n", second.GetString("Unicode"));
        // HasKey tells a stored empty string from a missing key. The default passed in the next
        // check would show up if the empty value were taken as absent.
        Assert.True(second.HasKey("Empty"));
        Assert.Equal("", second.GetString("Empty", "default"));
    }

    [Fact]
    public void A_string_with_a_broken_surrogate_pair_does_not_stop_the_other_settings_from_saving()
    {
        var first = new Settings(SettingsPath);
        first.SetInt("Music", 1);
        first.SetString("Nick", "ab\uD83D"); // a name cut in the middle of an emoji
        // A low surrogate with no high one before it, this time in the key, so names have to
        // survive encoding as well as values.
        first.SetString("\uDC00key", "x");
        Assert.True(first.Save());

        var second = new Settings(SettingsPath);
        Assert.Equal(1, second.GetInt("Music"));
        // Only the start is compared, since UTF-8 cannot carry a lone surrogate and the test
        // leaves open what stands in its place.
        Assert.StartsWith("ab", second.GetString("Nick"));
        Assert.True(second.HasKey("Music"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_a_new_value_replaces_the_type()
    {
        var store = new Settings(SettingsPath);
        store.SetInt("Sfx", 1);
        // No Save has run, so the new value may exist in memory only.
        Assert.False(File.Exists(SettingsPath));

        store.SetString("Sfx", "on");
        // The key now holds a string, so the int getter gives the default it was passed, 7, and
        // not the earlier 1.
        Assert.Equal(7, store.GetInt("Sfx", 7));
        Assert.Equal("on", store.GetString("Sfx"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_getter_of_another_type_gives_its_default(string storedAs)
    {
        var store = new Settings(SettingsPath);
        switch (storedAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        // Getters do not convert: with 5f or "5" stored, GetInt gives -1 although both could be
        // read as 5.
        Assert.Equal(storedAs == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "none", store.GetString("k", "none"));
        // The key counts as present whatever its type, so getting a default back does not prove
        // that a key is missing.
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Missing_keys_give_defaults()
    {
        var store = new Settings(SettingsPath);
        Assert.False(store.HasKey("Vibration"));
        // Called without a default, GetInt falls back to 0, and GetString below to an empty string
        // rather than null.
        Assert.Equal(0, store.GetInt("Vibration"));
        Assert.Equal(3, store.GetInt("Vibration", 3));
        Assert.Equal(0.5f, store.GetFloat("Vibration", 0.5f));
        Assert.Equal("", store.GetString("Vibration"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist_after_save()
    {
        var store = new Settings(SettingsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");
        store.Save();

        store.DeleteKey("a");
        // Deleting an unknown key must neither throw nor disturb the others: b is still 2 after
        // the reload.
        store.DeleteKey("not-there");
        Assert.False(store.HasKey("a"));
        store.Save();
        var reloaded = new Settings(SettingsPath);
        Assert.False(reloaded.HasKey("a"));
        Assert.Equal(2, reloaded.GetInt("b"));

        reloaded.DeleteAll();
        Assert.False(reloaded.HasKey("b"));
        Assert.False(reloaded.HasKey("c"));
        reloaded.Save();
        var empty = new Settings(SettingsPath);
        Assert.False(empty.HasKey("b"));
        Assert.False(empty.HasKey("c"));
    }

    [Theory]
    [InlineData("{\"Music\": {\"int\": 1")]          // torn write
    [InlineData("")]                                // empty file
    [InlineData("[1, 2, 3]")]                       // wrong shape
    [InlineData("{\"Music\": 1}")]                  // entry without a type
    [InlineData("{\"Music\": {\"int\": \"one\"}}")] // value of the wrong kind
    [InlineData("{\"Music\": {\"int\": 1.5}}")]
    [InlineData("{\"Music\": {\"float\": \"12\"}}")]
    [InlineData("{\"Music\": {\"int\": 1, \"string\": \"x\"}}")]
    public void A_corrupt_file_gives_defaults_with_a_warning_and_is_kept_aside(string content)
    {
        File.WriteAllText(SettingsPath, content);
        // Opened before the store is built, because the warning is logged while the constructor
        // loads the file.
        using var log = new LogCapture(SettingsPath);

        var store = new Settings(SettingsPath);

        Assert.False(store.HasKey("Music"));
        Assert.Equal(9, store.GetInt("Music", 9));
        Assert.Single(log.Warnings);
        // The broken file is moved and not copied: its text is found unchanged under the suffixed
        // name, and the settings path is free for the next save.
        var aside = SettingsPath + Settings.CorruptSuffix;
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsPath));

        // The store keeps working and a second corrupt file does not overwrite the first one kept aside.
        store.SetInt("Music", 0);
        Assert.True(store.Save());
        File.WriteAllText(SettingsPath, "garbage");
        _ = new Settings(SettingsPath);
        Assert.Equal(content, File.ReadAllText(aside));
        // The first name is taken by then, so the second broken file gets the same name with .1
        // added.
        Assert.Equal("garbage", File.ReadAllText(aside + ".1"));
    }

    [Fact]
    public void A_stale_temp_twin_from_a_crash_does_not_break_loading()
    {
        var store = new Settings(SettingsPath);
        store.SetInt("Music", 1);
        store.Save();
        // A save that died halfway through writing its twin.
        File.WriteAllText(AtomicFile.TempPathFor(SettingsPath), "{\"Music\": {\"int\": 0");

        var reloaded = new Settings(SettingsPath);

        // The main file is readable, so it wins over the twin: the value is 1, not the 0 in the
        // torn text. Loading also removes the twin.
        Assert.Equal(1, reloaded.GetInt("Music"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(SettingsPath)));
        reloaded.SetInt("Music", 2);
        Assert.True(reloaded.Save());
        Assert.Equal(2, new Settings(SettingsPath).GetInt("Music"));
    }

    [Fact]
    public void A_complete_twin_without_a_file_is_adopted_and_a_torn_one_is_dropped()
    {
        var other = _folder.File("other.json");
        var source = new Settings(other);
        source.SetString("LastVersionSent", "1.2.3");
        source.Save();
        // The first save crashed after writing its twin but before the rename.
        File.Move(other, AtomicFile.TempPathFor(SettingsPath));

        // With no main file, a twin that parses completely is taken as the settings and ends up
        // under the real name.
        var recovered = new Settings(SettingsPath);
        Assert.Equal("1.2.3", recovered.GetString("LastVersionSent"));
        Assert.True(File.Exists(SettingsPath));
        Assert.False(File.Exists(AtomicFile.TempPathFor(SettingsPath)));

        var fresh = _folder.File("fresh.json");
        // Cut off inside an entry, so it cannot be parsed: the store starts empty and the twin is
        // deleted.
        File.WriteAllText(AtomicFile.TempPathFor(fresh), "{\"a\": {\"int\"");
        var empty = new Settings(fresh);
        Assert.False(empty.HasKey("a"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(fresh)));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_the_changes_pending()
    {
        // A file where the settings folder should be makes the save fail.
        var blocker = _folder.File("sub");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, Settings.FileName);
        using var log = new LogCapture(path);
        var store = new Settings(path);

        store.SetInt("Music", 1);
        // The failure comes back as false plus a logged error, not as an exception, and the value
        // can still be read from memory.
        Assert.False(store.Save());
        Assert.Contains(log.Messages, m => m.Type == LogType.Error);
        Assert.Equal(1, store.GetInt("Music"));

        File.Delete(blocker);
        // Nothing was set again after the failed save, so finding the value in the file shows that
        // the change still counted as unsaved. Save also has to make the missing folder here.
        Assert.True(store.Save());
        Assert.Equal(1, new Settings(path).GetInt("Music"));
    }

    [Fact]
    public void Lives_in_the_persistent_data_folder()
    {
        var paths = new AppPaths(_folder.Path);
        var store = new Settings(paths);
        store.SetInt("Music", 1);
        store.Save();
        Assert.True(File.Exists(Path.Combine(paths.PersistentDataPath, Settings.FileName)));
    }

    [Fact]
    public void Parallel_writers_lose_nothing()
    {
        var store = new Settings(SettingsPath);
        // Each pass writes a key of its own, and the ten multiples of 20 (0 to 180) also save
        // while other threads may be writing.
        Parallel.For(0, 200, i =>
        {
            store.SetInt("k" + i, i);
            if (i % 20 == 0) store.Save();
        });
        // Values set after the last save inside the loop may still be in memory only, so this save
        // has to pick them up.
        Assert.True(store.Save());
        var reloaded = new Settings(SettingsPath);
        // The default of -1 is none of the stored values, so a lost key cannot pass, not even k0,
        // whose value is 0.
        for (var i = 0; i < 200; i++) Assert.Equal(i, reloaded.GetInt("k" + i, -1));
    }
}
