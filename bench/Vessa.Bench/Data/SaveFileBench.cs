using System.Text;
using BenchmarkDotNet.Attributes;
using qmx.core.saveio;

namespace Vessa.Bench.Data;

/// <summary>
/// The verified save (twin written and flushed, read back and compared, renamed over the main file)
/// against a plain write-flush-rename of the same bytes, for a 200 KB profile text.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBench
{
    private string _folder = null!;
    private string _main = null!;
    private string _temp = null!;
    private string _text = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vessa-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _main = Path.Combine(_folder, "player_data_stable");
        _temp = _main + "_tmp";
        var builder = new StringBuilder(200_000);
        for (var i = 0; builder.Length < 200_000; i++) builder.Append("{\"id\":").Append(i).Append(",\"name\":\"friend ").Append(i).Append("\"},");
        _text = builder.ToString(0, 200_000);
        _bytes = new UTF8Encoding(false).GetBytes(_text);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainWriteFlushRename()
    {
        using (var stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(_bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(_temp, _main, overwrite: true);
    }

    [Benchmark]
    public FileSaveError VerifiedSave() => SaveFileOperations.SaveTextFileNoCompression(_main, _temp, _text);
}
