/*
 * Checks that AtomicFile replaces a file completely or not at all. A write goes to a twin file
 * first, is read back, and only then takes the target's place. Power cuts are played out on the
 * simulated PowerCutDisk, while a full disk, plain replacement and read-back checks use real files
 * in a temporary folder. AlteredReadBack sits between the two: it writes to the real disk but can
 * falsify what is read.
 */
using Kiln.App;

namespace Kiln.Tests.App;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// These paths are used only on the simulated disk; the real-disk tests take theirs from the
    /// temporary folder.
    /// </summary>
    private const string Target = "/saves/profile";
    private const string Twin = Target + AtomicFile.TempSuffix;

    /// <summary>
    /// Old and new differ in length and in every byte, so a mixed or cut-off file can't pass for
    /// either.
    /// </summary>
    private static readonly byte[] Old = [.. Enumerable.Repeat((byte)'o', 300)];
    private static readonly byte[] New = [.. Enumerable.Repeat((byte)'n', 500)];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_write_that_returned_survives_a_power_cut_right_after()
    {
        var disk = new PowerCutDisk();
        disk.Seed(Target, Old);

        Assert.True(AtomicFile.TryWrite(disk, Target, Twin, New).Succeeded);

        // Cut gives the disk as it would be found after the power loss, so anything not yet made
        // durable would be missing here.
        var after = disk.Cut();
        Assert.Equal(New, after.Read(Target));
        Assert.Null(after.Read(Twin));
    }

    [Fact]
    public void A_first_write_survives_a_power_cut_too()
    {
        var disk = new PowerCutDisk();

        Assert.True(AtomicFile.TryWrite(disk, Target, Twin, New).Succeeded);

        Assert.Equal(New, disk.Cut().Read(Target));
    }

    [Fact]
    public void A_power_cut_before_any_step_leaves_the_old_bytes_or_the_new_never_a_mix()
    {
        // An uninterrupted run counts the steps of one write; the loop then repeats the write on a
        // fresh disk with the cut at each of them in turn.
        var probe = new PowerCutDisk();
        probe.Seed(Target, Old);
        AtomicFile.TryWrite(probe, Target, Twin, New);

        for (var step = 1; step <= probe.Steps; step++)
        {
            var disk = new PowerCutDisk { CutAtStep = step };
            disk.Seed(Target, Old);

            // The exception proves that the cut really took place at this step, so no round passes
            // by simply finishing the write.
            Assert.Throws<PowerCut>(() => AtomicFile.TryWrite(disk, Target, Twin, New));

            var found = disk.Cut().Read(Target);
            // Either content is right, depending on whether the replacement had lasted. A missing
            // file is a failure, since there was one before.
            Assert.True(found is not null && (found.SequenceEqual(Old) || found.SequenceEqual(New)), $"cut at step {step}");
        }
    }

    [Fact]
    public void A_full_disk_fails_the_write_with_the_systems_reason_and_keeps_the_old_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var target = _folder.File("profile");
        var twin = AtomicFile.TempPathFor(target);
        File.WriteAllBytes(target, Old);
        // Every write to this device fails as a full disk does.
        File.CreateSymbolicLink(twin, "/dev/full");

        var result = AtomicFile.TryWrite(DurableDisk.Instance, target, twin, New);

        Assert.Equal(AtomicWriteFailure.WriteTemp, result.Failure);
        Assert.Contains("No space left on device", result.Reason);
        Assert.Equal(Old, File.ReadAllBytes(target));
        // A null LinkTarget shows that the failed twin was removed; the next check shows that only
        // the link went, not the device behind it.
        Assert.Null(new FileInfo(twin).LinkTarget);
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void Writing_on_the_real_disk_replaces_the_file_and_leaves_no_twin()
    {
        var target = _folder.File("sub/settings");

        // The first call creates the file and the second replaces it, so both cases run on the
        // real disk.
        AtomicFile.WriteAllBytes(target, Old);
        AtomicFile.WriteAllBytes(target, New);

        Assert.Equal(New, File.ReadAllBytes(target));
        Assert.False(File.Exists(AtomicFile.TempPathFor(target)));
    }

    /// <summary>
    /// The texts double as keys of the switch in the test below; one that matches no case there
    /// leaves the bytes unaltered.
    /// </summary>
    public static TheoryData<string, bool> ReadBacks => new()
    {
        { "as written", true },
        { "one byte changed past the first chunk", false },
        { "one byte more", false },
        { "one byte short", false },
    };

    [Theory]
    [MemberData(nameof(ReadBacks))]
    public void A_large_write_is_verified_over_its_whole_length(string readBack, bool succeeds)
    {
        var target = _folder.File("large");
        File.WriteAllBytes(target, Old);
        // Long enough that the changed byte, at index 100,000, lies far from the start, so
        // comparing only the beginning would miss it. The fixed seed gives the same bytes on every
        // run.
        var large = new byte[150_000];
        new Random(3).NextBytes(large);
        var disk = new AlteredReadBack(bytes => readBack switch
        {
            "one byte changed past the first chunk" => [.. bytes[..100_000], (byte)(bytes[100_000] ^ 1), .. bytes[100_001..]],
            "one byte more" => [.. bytes, 0],
            "one byte short" => bytes[..^1],
            _ => bytes,
        });

        var result = AtomicFile.TryWrite(disk, target, AtomicFile.TempPathFor(target), large);

        Assert.Equal(succeeds ? AtomicWriteFailure.None : AtomicWriteFailure.ReadBack, result.Failure);
        // Reads the file directly, past the altering disk. Finding the old bytes after a failed
        // check shows that verification comes before the replacement.
        Assert.Equal(succeeds ? large : Old, File.ReadAllBytes(target));
        Assert.False(File.Exists(AtomicFile.TempPathFor(target)));
    }

    /// <summary>The real disk, except that reading a file back gives altered bytes.</summary>
    private sealed class AlteredReadBack(Func<byte[], byte[]> alter) : IDurableFileSystem
    {
        public void WriteDurable(string path, ReadOnlySpan<byte> bytes) => DurableDisk.Instance.WriteDurable(path, bytes);

        /// <summary>
        /// Only the returned bytes are altered; the file keeps what was written, so a mismatch
        /// arises purely in the read-back.
        /// </summary>
        public byte[] ReadAllBytes(string path) => alter(File.ReadAllBytes(path));

        public void Replace(string source, string destination) => DurableDisk.Instance.Replace(source, destination);

        public void FlushFolder(string folder) => DurableDisk.Instance.FlushFolder(folder);

        public bool Exists(string path) => File.Exists(path);

        public void Delete(string path) => File.Delete(path);
    }
}
