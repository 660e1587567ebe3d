/*
 * Exercises saving and loading a text file through a main path and a twin beside it, whose name
 * ends in _tmp. A save writes the twin, reads it back, then moves it over the main file; a load
 * given a validator prefers a twin that passes. The nested IDurableFileSystem classes forward most
 * calls to the real disk and break one chosen step, so a test can save through them and then load
 * through the ordinary calls. Paths come from a temporary folder that the test instance creates
 * and disposes.
 */
using Kiln.App;
using System.Text;
using Kiln.Json;
using qmx.core.saveio;
using qmx.core.serialization.universal;

using Kiln.Tests.App;

namespace Vessa.Tests.core.data.saveio;

public sealed class SaveFileOperationsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each test case and disposes it afterwards, so the
    /// folder lives for one case, including each row of a theory.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly string _main;
    private readonly string _temp;

    public SaveFileOperationsTests()
    {
        _main = _folder.File("player_data_stable");
        // The twin sits in the same folder as the main file, so promoting it is a rename within
        // one folder and not a copy between volumes.
        _temp = _main + "_tmp";
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With a one-digit n this is 4016 ASCII characters, and so 4016 bytes in UTF-8. Almost all of
    /// that is the pad string, so a cut at 50, 1000 or half the length lands inside an open string
    /// and the remainder cannot parse.
    /// </summary>
    private static string Record(int n) => "{\"n\":" + n + ",\"pad\":\"" + new string('x', 4000) + "\"}";

    /// <summary>What a profile load accepts: parses, and carries its number.</summary>
    private static bool IsRecord(string text) => JsonNode.TryParse(text, out var node, out _) && node.GetByKey("n") is { IsInt: true };

    private static readonly Func<string, bool> Validator = IsRecord;

    /// <summary>
    /// The byte comparison adds something the text comparison cannot show: File.ReadAllText strips
    /// a byte order mark, so only the raw bytes prove that the file is plain UTF-8 without one.
    /// </summary>
    [Fact]
    public void A_save_with_no_files_creates_the_main_file_and_leaves_no_twin()
    {
        Assert.Equal(FileSaveError.None, SaveFileOperations.SaveTextFileNoCompression(_main, _temp, "hello ü"));
        Assert.Equal("hello ü", File.ReadAllText(_main));
        Assert.False(File.Exists(_temp));
        Assert.Equal("hello ü"u8.ToArray(), File.ReadAllBytes(_main));
    }

    /// <summary>
    /// A missing file and an empty file both hand back an empty string, so only the return code
    /// separates them: FileNotFound for the first, None for the second. A path that names a folder
    /// also counts as FileNotFound instead of throwing.
    /// </summary>
    [Fact]
    public void Plain_reads()
    {
        Assert.Equal(FileLoadError.FileNotFound, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, out var none));
        Assert.Equal("", none);
        File.WriteAllText(_main, "");
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadTextFileNoCompression(_main, out var empty));
        Assert.Equal("", empty);
        File.WriteAllText(_main, "main");
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, out var main));
        Assert.Equal("main", main);
        Assert.Equal(FileLoadError.FileNotFound, SaveFileOperations.ReadTextFileNoCompression(_folder.Path, out var folder));
        Assert.Equal("", folder);
    }

    [Fact]
    public void A_valid_twin_wins_and_replaces_the_main_file()
    {
        File.WriteAllText(_main, Record(1));
        File.WriteAllText(_temp, Record(2));
        // Loading changes the disk here. Once the validator accepts the twin, the twin is moved
        // over the main file, so record 1 is gone afterwards and a second load would find only the
        // main file.
        Assert.Equal(FileLoadError.ReadFromTmp, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, Validator, out var text));
        Assert.Equal(Record(2), text);
        Assert.False(File.Exists(_temp));
        Assert.Equal(Record(2), File.ReadAllText(_main));
    }

    [Fact]
    public void Without_a_validator_the_twin_is_only_a_fallback_for_a_missing_main_file()
    {
        File.WriteAllText(_main, "old");
        File.WriteAllText(_temp, "torn?");
        // With no validator there is no way to tell a finished twin from a torn one, so an
        // existing main file wins and the twin's text is not used.
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, out var text));
        Assert.Equal("old", text);
        File.Delete(_main);
        // With the main file gone the twin is the only copy left, so it is returned unchecked and
        // moved into the main place.
        Assert.Equal(FileLoadError.ReadFromTmp, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, out text));
        Assert.Equal("torn?", text);
        Assert.False(File.Exists(_temp));
        Assert.Equal("torn?", File.ReadAllText(_main));
    }

    public static TheoryData<string> BadTwins => new() { "torn", "empty", "garbage", "throws" };

    [Theory]
    [MemberData(nameof(BadTwins))]
    public void A_bad_twin_is_ignored_and_kept_while_the_main_file_is_read(string kind)
    {
        File.WriteAllText(_main, Record(1));
        // The "throws" kind has no arm of its own and falls into the last one, so it gets the same
        // garbage content; what sets it apart is the validator chosen below.
        File.WriteAllText(_temp, kind switch
        {
            "torn" => Record(2)[..1000],
            "empty" => "",
            _ => "\u0001\u0002 not json",
        });
        // An exception from the validator has to count as a rejected twin. It must neither escape
        // the load nor stop the main record from being returned with None.
        Func<string, bool> validator = kind == "throws" ? _ => throw new InvalidOperationException("validator bug") : Validator;
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, validator, out var text));
        Assert.Equal(Record(1), text);
        Assert.True(File.Exists(_temp), "an unusable twin is left, not destroyed");
    }

    /// <summary>
    /// The members follow the order of the save steps, and the crash test depends on where they
    /// divide. The Write values stop while the twin is incomplete or wrong; the others stop after
    /// the whole twin has been written.
    /// </summary>
    public enum Crash { WriteTorn, WriteEmpty, WriteGarbage, BeforeReadBack, BeforeReplace, AfterReplace }

    /// <summary>The real file system, "crashing" (throwing an error no save code catches) at one step.</summary>
    private sealed class CrashingFiles(Crash crash) : IDurableFileSystem
    {
        /// <summary>
        /// Each Write case leaves its damaged bytes on disk before throwing, as an interrupted
        /// write would. For a 4016-byte record the torn case keeps 2008 bytes, while the garbage
        /// case keeps the full length, so a length check alone would not expose it. The remaining
        /// crash values match no case and reach the real write.
        /// </summary>
        public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
        {
            switch (crash)
            {
                case Crash.WriteTorn:
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
                    throw new SimulatedCrash();
                case Crash.WriteEmpty:
                    File.WriteAllBytes(path, []);
                    throw new SimulatedCrash();
                case Crash.WriteGarbage:
                    File.WriteAllBytes(path, Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 31)).ToArray());
                    throw new SimulatedCrash();
            }
            DurableDisk.Instance.WriteDurable(path, bytes);
        }

        /// <summary>
        /// At this point the twin is complete on disk but the save has not yet compared it, so a
        /// later load has to judge it by the validator alone.
        /// </summary>
        public byte[] ReadAllBytes(string path) => crash == Crash.BeforeReadBack ? throw new SimulatedCrash() : File.ReadAllBytes(path);

        /// <summary>
        /// Throwing before the move leaves both the old main file and a complete twin; throwing
        /// after it leaves only the new main file. Both must load as the new record.
        /// </summary>
        public void Replace(string source, string destination)
        {
            if (crash == Crash.BeforeReplace) throw new SimulatedCrash();
            DurableDisk.Instance.Replace(source, destination);
            if (crash == Crash.AfterReplace) throw new SimulatedCrash();
        }

        public bool Exists(string path) => File.Exists(path);

        public void Delete(string path) => File.Delete(path);

        public void FlushFolder(string folder) => DurableDisk.Instance.FlushFolder(folder);
    }

    /// <summary>
    /// Derives straight from Exception so that a handler for file errors such as IOException does
    /// not match it. If the save swallowed it, the Assert.Throws in the crash test would fail.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Theory]
    [CombinatorialCases]
    public void A_crash_at_any_save_step_loads_the_old_or_the_new_record(Crash crash, bool hadMain, bool staleTwin)
    {
        if (hadMain) SaveFileOperations.SaveTextFileNoCompression(_main, _temp, Record(1));
        // This must come after the seeding save, because a successful save leaves no twin behind.
        // Fifty characters of a record are an unfinished string, so the stale twin can never pass
        // the validator.
        if (staleTwin) File.WriteAllText(_temp, Record(0)[..50]);

        Assert.Throws<SimulatedCrash>(() => SaveFileOperations.Save(new CrashingFiles(crash), _main, _temp, Record(2), null, out _));

        var result = SaveFileOperations.ReadTextFileNoCompression(_main, _temp, Validator, out var text);
        // These crashes happen after the full twin was written, so record 2 exists either as the
        // twin or already as the main file. For example, BeforeReplace loads record 2 from the
        // twin, while WriteTorn with a main file loads record 1.
        var newWritten = crash is Crash.BeforeReadBack or Crash.BeforeReplace or Crash.AfterReplace;
        // With no earlier main file and a damaged twin there is nothing loadable. The load reports
        // FileNotFound but must leave the damaged twin on disk.
        if (!hadMain && !newWritten)
        {
            Assert.Equal(FileLoadError.FileNotFound, result);
            Assert.True(File.Exists(_temp), "nothing is thrown away");
            return;
        }
        // Accepts both None and ReadFromTmp, since which one comes back depends on whether the
        // move had happened before the crash.
        Assert.True(result >= 0, $"load failed with {result} although a good copy exists");
        Assert.Equal(newWritten ? Record(2) : Record(1), text);
        // The next save and load carry on normally.
        Assert.Equal(FileSaveError.None, SaveFileOperations.SaveTextFileNoCompression(_main, _temp, Record(3)));
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadTextFileNoCompression(_main, _temp, Validator, out text));
        Assert.Equal(Record(3), text);
    }

    /// <summary>
    /// Produces the full product of the theory's arguments: 6 crash points times 2 times 2 gives 24
    /// cases. The order inside each object array must match the parameter order of the test method,
    /// and a new Crash member is picked up without further change.
    /// </summary>
    private sealed class CombinatorialCasesAttribute : Xunit.Sdk.DataAttribute
    {
        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) =>
            from crash in Enum.GetValues<Crash>()
            from hadMain in new[] { true, false }
            from stale in new[] { true, false }
            select new object[] { crash, hadMain, stale };
    }

    /// <summary>
    /// Simulates a disk that stores one thing and returns another. Flipping the lowest bit of the
    /// last byte turns the closing brace into a vertical bar and keeps the length, so only a
    /// content comparison notices. The index from the end needs at least one byte, so an empty text
    /// cannot be saved through this class.
    /// </summary>
    private sealed class AlteringReadBack : IDurableFileSystem
    {
        public void WriteDurable(string path, ReadOnlySpan<byte> bytes) => DurableDisk.Instance.WriteDurable(path, bytes);

        public byte[] ReadAllBytes(string path)
        {
            var bytes = File.ReadAllBytes(path);
            bytes[^1] ^= 1;
            return bytes;
        }

        public void Replace(string source, string destination) => DurableDisk.Instance.Replace(source, destination);

        public bool Exists(string path) => File.Exists(path);

        public void Delete(string path) => File.Delete(path);

        public void FlushFolder(string folder) => DurableDisk.Instance.FlushFolder(folder);
    }

    [Fact]
    public void A_save_that_returned_survives_a_power_cut_and_loads_as_written()
    {
        var disk = new PowerCutDisk();
        disk.Seed(_main, Encoding.UTF8.GetBytes(Record(1)));

        Assert.Equal(FileSaveError.None, SaveFileOperations.Save(disk, _main, _temp, Record(2), null, out _));

        var after = disk.Cut();
        // Expecting None and not ReadFromTmp means the main path itself holds record 2 after the
        // cut. It is not enough that the twin's bytes lasted; the move over the main file has to
        // last too.
        Assert.Equal(FileLoadError.None, SaveFileOperations.ReadWithTwin(after, _main, _temp, Validator, out var loaded));
        Assert.Equal(Record(2), loaded);
    }

    [Fact]
    public void A_twin_that_reads_back_different_fails_the_save_and_keeps_the_main_file()
    {
        File.WriteAllText(_main, Record(1));
        // The mismatch is found before the move, so the main file is untouched, and the rejected
        // twin is deleted so that a later load cannot pick it up.
        Assert.Equal(FileSaveError.FailedToReadTemp, SaveFileOperations.Save(new AlteringReadBack(), _main, _temp, Record(2), null, out _));
        Assert.Equal(Record(1), File.ReadAllText(_main));
        Assert.False(File.Exists(_temp));
    }

    [Fact]
    public void Write_and_rename_failures_report_their_codes_and_touch_no_good_copy()
    {
        // The parent folder does not exist, so the very first step, writing the twin, fails.
        var nowhere = Path.Combine(_folder.Path, "missing-folder", "save");
        Assert.Equal(FileSaveError.FailedToWriteToTemp, SaveFileOperations.SaveTextFileNoCompression(nowhere, nowhere + "_tmp", "x"));

        var blocked = _folder.File("blocked");
        // A folder that is not empty stands at the destination, so the twin beside it can be
        // written but cannot replace it. That isolates the rename step. The twin is kept this
        // time, because it is a verified copy of the new text.
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "inside"), "keep");
        Assert.Equal(FileSaveError.FailedToRename, SaveFileOperations.SaveTextFileNoCompression(blocked, blocked + "_tmp", "x"));
        Assert.Equal("x", File.ReadAllText(blocked + "_tmp"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(blocked, "inside")));
    }

    /// <summary>A disk that is full until the reserve file is deleted.</summary>
    private sealed class FullDisk(string reserve) : IDurableFileSystem
    {
        /// <summary>
        /// Counted before the space check, so failed attempts are included and the tests can see
        /// how many times the save tried.
        /// </summary>
        public int Writes;

        public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
        {
            Writes++;
            if (File.Exists(reserve)) throw new IOException("No space left on device");
            DurableDisk.Instance.WriteDurable(path, bytes);
        }

        public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

        public void Replace(string source, string destination) => DurableDisk.Instance.Replace(source, destination);

        public bool Exists(string path) => File.Exists(path);

        public void Delete(string path) => File.Delete(path);

        public void FlushFolder(string folder) => DurableDisk.Instance.FlushFolder(folder);
    }

    [Fact]
    public void A_failed_twin_write_drops_the_reserve_and_tries_once_more()
    {
        var reserve = _folder.File("reserve");
        File.WriteAllText(_main, "old");
        File.WriteAllBytes(reserve, new byte[10]);
        var disk = new FullDisk(reserve);
        // The first write fails because the reserve exists, the save deletes the reserve, and the
        // second write goes through, which gives the count of 2 below.
        Assert.Equal(FileSaveError.None, SaveFileOperations.Save(disk, _main, _temp, "new", reserve, out _));
        Assert.Equal(2, disk.Writes);
        Assert.False(File.Exists(reserve));
        Assert.Equal("new", File.ReadAllText(_main));

        File.WriteAllBytes(reserve, new byte[10]);
        var noReserveGiven = new FullDisk(reserve);
        // The reserve file is on disk but its path is passed as null, so the save has nothing to
        // free. It stops after one attempt and leaves the main file at "new".
        Assert.Equal(FileSaveError.FailedToWriteToTemp, SaveFileOperations.Save(noReserveGiven, _main, _temp, "newer", null, out _));
        Assert.Equal(1, noReserveGiven.Writes);
        Assert.Equal("new", File.ReadAllText(_main));
    }

    [Fact]
    public void The_reserve_is_created_reported_dropped_and_recreated()
    {
        var reserve = _folder.File("reserve");
        Assert.True(SaveFileOperations.TryReserveMemory(reserve, 1_000_000, out var message));
        Assert.Equal("success", message);
        Assert.Equal(1_000_000, new FileInfo(reserve).Length);
        Assert.All(File.ReadAllBytes(reserve), b => Assert.Equal(0, b));

        // Five bytes stand where a million are asked for, yet the call reports already-reserved
        // and leaves the content alone: existence decides, not size.
        File.WriteAllText(reserve, "small");
        Assert.True(SaveFileOperations.TryReserveMemory(reserve, 1_000_000, out message));
        Assert.Equal("already-reserved", message);
        Assert.Equal("small", File.ReadAllText(reserve));

        Assert.True(SaveFileOperations.DropReserve(reserve));
        Assert.False(SaveFileOperations.IsMemoryReserved(reserve));
        Assert.True(SaveFileOperations.DropReserve(reserve), "dropping nothing succeeds");
        Assert.True(SaveFileOperations.TryReserveMemory(reserve, 1_000_000, out message));
        Assert.Equal("success", message);

        // The folder "no" does not exist. The failure comes back as false with some other message
        // instead of as an exception.
        Assert.False(SaveFileOperations.ReserveSpace(Path.Combine(_folder.Path, "no", "reserve"), 10, out message));
        Assert.NotEqual("success", message);
    }

    [Fact]
    public void Whole_file_helpers()
    {
        SaveFileOperations.WriteToFileNoCompression(_main, "día");
        Assert.Equal("día", SaveFileOperations.GetFromSaveFileNoCompression(_main));
        Assert.Equal("día", SaveFileOperations.GetSaveStringFromBytesNoCompression(Encoding.UTF8.GetBytes("día")));
        // Unlike the ReadTextFileNoCompression calls, which return a code, this helper lets the
        // exception for a missing file reach its caller.
        Assert.Throws<FileNotFoundException>(() => SaveFileOperations.GetFromSaveFileNoCompression(_folder.File("none")));
    }
}
