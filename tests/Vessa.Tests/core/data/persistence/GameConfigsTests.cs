/*
 * Tests configuration tables that are filled by loaders and looked up by a key taken from the row.
 * An entry pairs a key selector with a loader; GameConfigs registers entries by row type, loads
 * them together and routes Get to the matching one. Other entry kinds write into a list and
 * dictionary owned by the caller, or ignore what their loader offers. Entries must be registered
 * and loaded before a lookup can find a row.
 */
using qmx.core;
using qmx.core.persistance;

namespace Vessa.Tests.core.data.persistence;

public class GameConfigsTests
{
    public sealed class Weapon : IHaveID
    {
        public int ID { get; set; }
        public string Key = "";
    }

    public sealed class Arena : IHaveID
    {
        public int ID { get; set; }
        public int Level;
    }

    private sealed class ListLoader<T>(params T[] rows) : ILoader<T>
    {
        public List<T> Results { get; set; } = new();
        public int Loads;

        /// <summary>
        /// Rows are appended without clearing Results, so a second Load offers the same row objects
        /// again.
        /// </summary>
        public void Load()
        {
            Loads++;
            Results.AddRange(rows);
        }

        public bool IsReady() => true;
    }

    [Fact]
    public void Entries_register_once_per_row_type_and_load_their_rows()
    {
        var configs = new GameConfigs();
        var weapons = new GameConfigEntry<Weapon, string>(w => w.Key) { Loader = new ListLoader<Weapon>(new() { Key = "bow" }, new() { Key = "gun" }) };
        var arenas = new GameConfigEntry<Arena, int>(a => a.Level) { Loader = new ListLoader<Arena>(new Arena { Level = 3 }) };
        Assert.True(configs.AddRepository(weapons));
        Assert.True(configs.AddRepository(arenas));
        Assert.False(configs.AddRepository(new GameConfigEntry<Weapon, string>(w => w.Key)), "a second table for the same row type");
        Assert.NotEqual(weapons.TypeHashCode, arenas.TypeHashCode);

        // Registration alone brings in no rows; the lookup finds nothing until Load has run.
        Assert.Null(configs.Get<Weapon, string>("bow"));
        configs.Load();
        Assert.Equal("gun", configs.Get<Weapon, string>("gun").Key);
        Assert.Equal(3, configs.Get<Arena, int>(3).Level);
        Assert.Null(configs.Get<Weapon, string>("axe"));
        Assert.Null(configs.Get<Weapon, int>(1)); // the key type must match the table's
        // The entry empties the loader's list once it has taken the rows over.
        Assert.Empty(weapons.Loader!.Results);
    }

    /// <summary>
    /// Neither of the other tests registers a table for this type, so the lookup below cannot be
    /// answered by their data.
    /// </summary>
    public sealed class Unregistered : IHaveID
    {
        public int ID { get; set; }
    }

    [Fact]
    public void A_row_type_never_registered_gives_the_default()
    {
        Assert.Null(new GameConfigs().Get<Unregistered, int>(1));
    }

    [Fact]
    public void Dictionary_entries_fill_the_outside_list_and_dictionary()
    {
        var list = new List<Weapon>();
        var dictionary = new Dictionary<string, Weapon>();
        // The getters hand the entry collections that live outside it, so loading fills the very
        // objects the test holds.
        var entry = new GameCondfigDictEntry<Weapon, string>(w => w.Key)
        {
            Loader = new ListLoader<Weapon>(new() { Key = "a" }, new() { Key = "b" }),
            ListGetter = () => list,
            DictionaryGetter = () => dictionary,
        };
        entry.Load();
        Assert.Equal(["a", "b"], list.Select(w => w.Key));
        Assert.Equal(["a", "b"], dictionary.Keys);
        Assert.Same(list[1], entry.Get("b"));
        // The second load offers "a" to a dictionary that still contains it, and the duplicate key
        // surfaces as ArgumentException; a reload needs the outside dictionary cleared first.
        Assert.Throws<ArgumentException>(entry.Load);

        var fake = new FakeConfigEntry<Weapon, string>(w => w.Key) { Loader = new ListLoader<Weapon>(new Weapon { Key = "z" }) };
        fake.Load();
        // The loader had a row to give, yet the fake entry's repository stays empty.
        Assert.Equal(0, fake.Repository.Count());
    }
}
