/*
 * Tests the pipelines that move objects between files, text resources or JSON nodes and an
 * in-memory repository or box. Loading tries the data path first and then the backup, while saving
 * writes to the data path unless a flag forbids it. List pipelines fill a repository through a row
 * serializer, single ones fill a Box and can fall back to an initial value, and caching ones work
 * on nodes without touching files. The meaning of a false result and of an empty path differs
 * between pipeline kinds, so several tests state it for one kind at a time.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.persistance;
using qmx.core.repositories;
using qmx.core.serialization.universal;

using Kiln.Tests.App;

namespace Vessa.Tests.core.data.persistence;

public sealed class PipelineTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public sealed class Row : IHaveID, IHaveSaveCheck
    {
        public int ID { get; set; }
        public string Name = "";
        public bool Keep = true;
        public bool ShouldSave => Keep;
    }

    private sealed class RowSerializer : ISerializer<Row>
    {
        /// <summary>
        /// Keep is not written, so a reloaded row comes back with its default of true and would be
        /// saved again.
        /// </summary>
        public void Serialize(Row value, JsonNode jsonData)
        {
            jsonData["ID"] = value.ID;
            jsonData["Name"] = value.Name;
        }

        public Row Deserialize(JsonNode jsonData) => new() { ID = jsonData.GetByKey("ID").TryInt(), Name = jsonData.GetByKey("Name").TryString() };
    }

    /// <summary>
    /// Serves backup texts from memory; on a miss the out text is null, and the caller must look at
    /// the result first.
    /// </summary>
    private sealed class Resources(Dictionary<string, string> texts) : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text) => texts.TryGetValue(path, out text!);
    }

    private KilnPath FilePath(string name) => KilnPath.PersistantDataPath(_folder.Path, name);

    /// <summary>
    /// The data file starts out absent and the backup is an in-memory resource with one row, so a
    /// first Load has to take the backup. Two pipelines made here share the same data path, which
    /// lets one read what the other saved.
    /// </summary>
    private SaveLoadPipeline<Row> ListPipeline(CrudCompositeRepository<Row> repo, ICollectionSerializer<Row>? serializer = null) =>
        new(repo, serializer ?? new JsonCollectionDeserializer<Row>(new RowSerializer()))
        {
            DataPath = FilePath("rows.json"),
            BackupPath = KilnPath.Resources("rows"),
            ResourceSource = new Resources(new() { ["rows"] = "{\"entries\":[{\"ID\":1,\"Name\":\"from resource\"}]}" }),
        };

    [Fact]
    public void List_pipeline_falls_back_to_the_backup_and_saves_rows_that_want_saving()
    {
        var repo = new CrudCompositeRepository<Row>();
        var pipeline = ListPipeline(repo);
        Assert.True(pipeline.Load());
        Assert.Equal("from resource", repo[0].Name);
        // The Backup collection holds nothing after the load, even though the rows came from the
        // backup path.
        Assert.Empty(pipeline.Backup);

        // ShouldSave is false for this row, so it stays in the repository but is left out of the
        // file.
        repo.Add(new Row { ID = 2, Name = "skip", Keep = false });
        // The comma and quotes make sure that the text is escaped on the way out and restored on
        // the way back.
        repo.Add(new Row { ID = 3, Name = "x,\"y\"" });
        pipeline.Save();
        Assert.Equal("{\"entries\":[{\"ID\":1,\"Name\":\"from resource\"},{\"ID\":3,\"Name\":\"x,\\\"y\\\"\"}]}", File.ReadAllText(pipeline.DataPath.Path));

        // A fresh repository proves that the rows come from the file: the backup would give ID 1
        // alone, while the file gives 1 and 3.
        var reloaded = new CrudCompositeRepository<Row>();
        Assert.True(ListPipeline(reloaded).Load());
        Assert.Equal([1, 3], reloaded.Items().Select(r => r.ID));
    }

    [Fact]
    public void List_pipeline_with_a_corrupt_data_file_loads_the_backup_and_leaves_the_file()
    {
        var repo = new CrudCompositeRepository<Row>();
        var pipeline = ListPipeline(repo);
        // The text breaks off inside an object, so parsing fails although the file exists. That
        // must count as unreadable, not as an empty list.
        File.WriteAllText(pipeline.DataPath.Path, "{\"entries\":[{\"ID\":4,");
        Assert.True(pipeline.Load());
        Assert.Equal(["from resource"], repo.Items().Select(r => r.Name));
        // The damaged file keeps its content after the fallback, so it can still be inspected or
        // recovered.
        Assert.Equal("{\"entries\":[{\"ID\":4,", File.ReadAllText(pipeline.DataPath.Path));

        // With no backup left, nothing can be read. Load answers false and must not put partly
        // parsed rows into the new repository.
        pipeline.BackupPath = KilnPath.Empty();
        var untouched = new CrudCompositeRepository<Row>();
        pipeline.Repository = untouched;
        Assert.False(pipeline.Load());
        Assert.Equal(0, untouched.Count());
    }

    [Fact]
    public void List_pipeline_with_nothing_to_read_answers_false_and_leaves_the_repository()
    {
        var repo = new CrudCompositeRepository<Row>();
        // This row shows that a failed load does not clear what the repository already holds.
        repo.Add(new Row { ID = 9 });
        var pipeline = new SaveLoadPipeline<Row>(repo, new CsvCollectionSerializer<Row>(new RowSerializer()))
        {
            DataPath = FilePath("missing.csv"),
            BackupPath = KilnPath.Resources("none"),
        };
        Assert.False(pipeline.Load());
        Assert.False(pipeline.Load(KilnPath.Empty()));
        Assert.Equal(1, repo.Count());
        // Marks the path as shipped data, which turns Save into a no-op even with a row waiting.
        pipeline.IsDataFile = true;
        pipeline.Save();
        Assert.False(File.Exists(pipeline.DataPath.Path), "data files are never written");
    }

    [Serializable]
    public sealed class Config
    {
        public int Level;
        public string Name = "";
    }

    [Fact]
    public void Single_pipeline_reads_objects_with_keys_and_otherwise_takes_the_initial_value()
    {
        var box = new Box<Config>();
        var pipeline = new SingleSaveLoadPipeline<Config>(KilnJsonSerializer<Config>.Default, box)
        {
            DataPath = FilePath("config.json"),
            BackupPath = FilePath("backup.json"),
            InitialValueFactory = () => new Config { Name = "initial" },
        };
        // The data file does not exist yet, so Level 9 can come from the backup alone.
        File.WriteAllText(pipeline.BackupPath.Path, "{\"Level\":9}");

        Assert.True(pipeline.Load(), "missing data file, present backup");
        Assert.Equal(9, box.Value.Level);

        // An object without keys parses but carries no content. The initial value is taken and
        // Load still answers true; the backup, which is still present with Level 9, is not
        // consulted.
        File.WriteAllText(pipeline.DataPath.Path, "{}");
        Assert.True(pipeline.Load());
        Assert.Equal("initial", box.Value.Name);

        box.Value = new Config { Level = 4, Name = "saved" };
        pipeline.Save();
        Assert.Equal("{\"Level\":4,\"Name\":\"saved\"}", File.ReadAllText(pipeline.DataPath.Path));
        // Removing the backup and blanking the box leaves the saved file as the sole source of
        // Level 4.
        File.Delete(pipeline.BackupPath.Path);
        box.Value = null!;
        Assert.True(pipeline.Load());
        Assert.Equal(4, box.Value.Level);

        File.Delete(pipeline.DataPath.Path);
        // With neither file present the result is false, yet the box still receives the initial
        // value. Callers therefore get a usable object, and false says that it was not loaded.
        Assert.False(pipeline.Load());
        Assert.Equal("initial", box.Value.Name);

        // A corrupt data file falls back to the backup and is left on disk untouched.
        File.WriteAllText(pipeline.DataPath.Path, "{\"Level\":");
        File.WriteAllText(pipeline.BackupPath.Path, "{\"Level\":7}");
        Assert.True(pipeline.Load());
        Assert.Equal(7, box.Value.Level);
        Assert.Equal("{\"Level\":", File.ReadAllText(pipeline.DataPath.Path));

        pipeline.ReadOnly = true;
        pipeline.Save();
        // Save is tried with the file present and again with it gone, because a read-only pipeline
        // must not create the file either.
        File.Delete(pipeline.DataPath.Path);
        pipeline.Save();
        Assert.False(File.Exists(pipeline.DataPath.Path));
    }

    [Fact]
    public void Field_name_pipelines()
    {
        var box = new Box<Config> { Value = new Config { Level = 1 } };
        var single = new NativeSingleSaveLoadPipeline<Config>(box) { DataPath = KilnPath.Empty() };
        // For this pipeline an empty path counts as success and leaves the box alone.
        Assert.True(single.Load(), "kind None changes nothing");
        Assert.Equal(1, box.Value.Level);
        single.DataPath = FilePath("n.json");
        // A real path with no file behind it is a failure, and it replaces the old value with
        // null; no initial value factory is set here.
        Assert.False(single.Load());
        Assert.Null(box.Value);
        File.WriteAllText(single.DataPath.Path, "{\"Level\":3}");
        Assert.True(single.Load());
        Assert.Equal(3, box.Value!.Level);

        // JsonUtility writes an object at the top level, so the list is wrapped in a holder whose
        // field name, Entries, becomes the JSON key.
        var holder = JsonUtility.ToJson(new NativeCollectionHolder<Config>([new Config { Level = 1 }, new Config { Level = 2, Name = "b" }]));
        Assert.Equal("{\"Entries\":[{\"Level\":1,\"Name\":\"\"},{\"Level\":2,\"Name\":\"b\"}]}", holder);
        File.WriteAllText(_folder.File("holder.json"), holder);

        var structs = new StructReadOnlyRepository<Config, string>(c => c.Name, null);
        Assert.True(new KilnNativeJsonStructPipeline<Config>(structs) { DataPath = FilePath("holder.json") }.Load());
        Assert.Equal(2, structs.Count);
        Assert.True(structs.GetByKey("b", out var b));
        Assert.Equal(2, b.Level);

        var crud = new KilnNativeJsonPipeline<Row>(new CrudCompositeRepository<Row>()) { DataPath = KilnPath.Empty() };
        // Unlike the single pipeline above, this one reports an empty path as a failed load and
        // throws on save.
        Assert.False(crud.Load());
        Assert.Throws<ArgumentOutOfRangeException>(crud.Save);
    }

    [Fact]
    public void File_load_pipeline_stops_at_the_first_path_it_can_read()
    {
        // The paths are tried in the order given. The first has no file, the second can be read,
        // and the third must not add its row.
        var loader = new FileLoadPipeline<Row>(new JsonCollectionDeserializer<Row>(new RowSerializer()),
            FilePath("missing.json"), KilnPath.Resources("present"), KilnPath.Resources("second"))
        {
            ResourceSource = new Resources(new()
            {
                ["present"] = "[{\"ID\":1,\"Name\":\"a\"}]",
                ["second"] = "[{\"ID\":2,\"Name\":\"b\"}]",
            }),
        };
        loader.Load();
        Assert.Equal(["a"], loader.Results.Select(r => r.Name));
        Assert.True(loader.IsReady());
        // Loading an empty path succeeds without adding or removing results, so the single row
        // from before remains.
        Assert.True(loader.Load(KilnPath.Empty()));
        Assert.Single(loader.Results);
    }

    [Fact]
    public void Caching_pipelines_move_content_through_json_nodes()
    {
        var box = new Box<Config>();
        var item = new CachingItemPipeline<Config>(KilnJsonSerializer<Config>.Default, box) { InitialValueFactory = () => new Config { Name = "init" } };
        item.LoadFromJsonData(JsonNode.Parse("{\"Level\":5}"));
        Assert.Equal(5, box.Value.Level);
        Assert.Equal("{\"Level\":5,\"Name\":\"\"}", item.GetJson().ToJson());
        // A null node means there is no stored content, so the initial value replaces the loaded
        // one.
        item.LoadFromJsonData(null);
        Assert.Equal("init", box.Value.Name);
        Assert.True(item.Write);

        var repo = new CrudCompositeRepository<Row>();
        repo.Add(new Row { ID = 1, Name = "old" });
        var list = new CachingListPipeline<Row>(repo, new JsonCollectionDeserializer<Row>(new RowSerializer()));
        // Loading replaces the repository's content: the old row with ID 1 is gone afterwards. The
        // serializer accepts a bare array here as well as the "entries" object used by the file
        // tests.
        list.LoadFromJsonData(JsonNode.Parse("[{\"ID\":2,\"Name\":\"x\"},{\"ID\":3,\"Name\":\"y\"}]"));
        Assert.Equal([2, 3], repo.Items().Select(r => r.ID));
        Assert.Equal("[{\"ID\":2,\"Name\":\"x\"},{\"ID\":3,\"Name\":\"y\"}]", list.GetJson().ToJson());
        repo.Clear();
        Assert.True(list.GetJson().IsNone, "no rows: the node stays empty");
    }

    [Fact]
    public void Box_values()
    {
        // A box whose Value was never assigned answers false and gives the type's default; the
        // null boxes below work because TryGetValue can be called on a null receiver.
        Assert.False(new Box<bool>().TryGetValue(out var flag));
        Assert.False(flag);
        Assert.False(((IBox<string>?)null).TryGetValue(out var none));
        Assert.Null(none);
        Assert.True(new Box<int> { Value = 3 }.TryGetValue(out var three));
        Assert.Equal(3, three);
        Assert.Equal(0, ((IBox<int>?)null).TryGetValue());
    }
}
