/*
 * Exercises loading of loose content from a folder, plus templates registered in code, through one
 * path-based API. xUnit builds a new instance of the class for each test case, so every case gets
 * its own temporary folder, filled by the constructor and removed by Dispose. The tests then ask
 * for assets by path without extension and check identity, type filtering, folder listing, path
 * refusal, corrupt pictures, asynchronous loading and unloading. Identity checks matter here
 * because repeated loads must give the same object until it is unloaded.
 */
using Kiln.Tests.App;
using Kiln.Audio;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TemplateRegistry _templates = new();
    private readonly BuiltinResources _resources;

    public BuiltinResourcesTests()
    {
        Write("game_config", "{\"Version\":3}");
        Write("Localization/en.csv", "key,value");
        Write("Localization/de.csv", "key,wert");
        File.WriteAllBytes(Path("Icons/star.png"), PngEncoder.Encode(TestArt.Gradient(4, 4)));
        File.WriteAllBytes(Path("Icons/Sheets/wheel.png"), PngEncoder.Encode(TestArt.Gradient(8, 4)));
        // Cuts the 8x4 wheel.png beside it into two 4x4 sprites, the second starting at x = 4. The
        // picture and its description share the path Icons/Sheets/wheel, which therefore loads as
        // a sheet.
        Write("Icons/Sheets/wheel.sheet.json", """{"sprites":[{"name":"Wheel_p1","rect":[0,0,4,4]},{"name":"Wheel_p2","rect":[4,0,4,4],"pivot":[0,0]}]}""");
        File.WriteAllBytes(Path("Sounds/click.wav"), TestArt.Click.Data);
        Write("Broken/bad.png", "not a picture");
        // The first bytes of a JFIF file, nothing after them.
        File.WriteAllBytes(Path("Broken/cut.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46]);
        // Templates have no file behind them: this path lives only in the registry, yet it is
        // loaded through the same calls as the files.
        _templates.Register("Prefabs/Windows/Home", () => new DelegateTemplate(() => new Node("Home")));
        _resources = new BuiltinResources(_content.Path, _templates);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Assets_load_by_path_without_extension_and_are_shared()
    {
        var config = _resources.Load<TextResource>("game_config")!;
        Assert.Equal("{\"Version\":3}", config.Text);
        // A leading slash is ignored, and both spellings must reach the same cached object.
        Assert.Same(config, _resources.Load<TextResource>("/game_config"));

        var star = _resources.Load<Sprite>("Icons/star")!;
        Assert.Equal(new Rect(0, 0, 4, 4), star.Rect);
        Assert.Same(star.Texture, _resources.Load<Texture>("Icons/star"));
        Assert.Equal(AudioClipFormat.Wav, _resources.Load<AudioClip>("Sounds/click")!.Format);
        Assert.Equal("Home", _resources.Load<Template>("Prefabs/Windows/Home")!.Build().Name);

        Assert.Null(_resources.Load("Icons/none"));
        // The path exists but holds a picture, so asking for another type gives null instead of
        // throwing.
        Assert.Null(_resources.Load<AudioClip>("Icons/star"));
    }

    [Fact]
    public void Load_all_gives_a_sheets_sprites_or_a_folders_assets()
    {
        Assert.Equal(["Wheel_p1", "Wheel_p2"], _resources.LoadAll<Sprite>("Icons/Sheets/wheel").Select(s => s.Name));
        Assert.True(_resources.Load<SpriteSheet>("Icons/Sheets/wheel")!.TryGetSprite("Wheel_p2", out var p2));
        Assert.Equal(new Rect(4, 0, 4, 4), p2.Rect);

        // Results come in path order, not in the order written: de.csv precedes en.csv, and below,
        // Icons/Sheets/wheel precedes Icons/star. The Icons case also shows that subfolders are
        // searched.
        Assert.Equal(["key,wert", "key,value"], _resources.LoadAll<TextResource>("Localization").Select(t => t.Text));
        Assert.Equal(["Wheel_p1", "Wheel_p2", "star"], _resources.LoadAll<Sprite>("Icons").Select(s => s.Name));
        Assert.Single(_resources.LoadAll<Template>("Prefabs"));
        Assert.Empty(_resources.LoadAll("Nothing/Here"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Icons/../../outside")]
    [InlineData("Icons\\star")]
    [InlineData("./game_config")]
    [InlineData("C:/game_config")]
    public void Paths_that_leave_the_content_folder_find_nothing(string path)
    {
        // Puts a real file beside the content folder, so the two cases with ".." name something
        // that exists and a null result means refusal, not absence. The backslash and "./" cases
        // likewise point at content that loads under its plain spelling.
        File.WriteAllText(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_content.Path)!, "outside.txt"), "secret");
        try
        {
            Assert.Null(_resources.Load(path));
            Assert.Empty(_resources.LoadAll(path));
        }
        finally
        {
            // The file lies outside the temporary folder, so it is deleted here even when an
            // assertion fails.
            File.Delete(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_content.Path)!, "outside.txt"));
        }
    }

    [Theory]
    [InlineData("Broken/bad", "bad.png")]
    [InlineData("Broken/cut", "cut.jpg")]
    public void A_corrupt_picture_is_a_logged_miss(string path, string file)
    {
        using var log = new LogCapture(_content.Path);

        Assert.Null(_resources.Load(path));
        // Null alone would look the same as a missing asset; the warning naming the file tells the
        // two apart.
        Assert.Contains(log.Warnings, w => w.Contains(file));
    }

    [Fact]
    public void Asynchronous_loads_finish_with_the_same_shared_asset()
    {
        var request = _resources.LoadAsync("Icons/Sheets/wheel", typeof(SpriteSheet));
        var missing = _resources.LoadAsync("Icons/none");
        // Both requests must finish: a missing asset completes with a null Asset rather than
        // staying pending.
        AssetBundleTests.WaitUntil(() => request.IsDone && missing.IsDone);

        Assert.Same(_resources.Load<SpriteSheet>("Icons/Sheets/wheel"), request.Asset);
        Assert.Equal(1f, request.Progress);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Unloading_destroys_the_file_and_the_next_load_reads_it_again()
    {
        var sheet = _resources.Load<SpriteSheet>("Icons/Sheets/wheel")!;
        var sprite = sheet.Sprites[0];

        // Passing one sprite unloads everything that came from its file, so the sheet dies with
        // it. A second call finds nothing left to unload and returns false.
        Assert.True(_resources.Unload(sprite));
        Assert.False(sheet.IsAlive());
        Assert.False(sprite.IsAlive());
        Assert.False(_resources.Unload(sprite));

        var again = _resources.Load<SpriteSheet>("Icons/Sheets/wheel")!;
        Assert.NotSame(sheet, again);
        Assert.True(again.IsAlive());
    }

    private string Path(string relative)
    {
        // Creates the parent folder as well, so callers can write the file at once. The method
        // hides the Path class inside this type, hence the full System.IO.Path names.
        var path = System.IO.Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return path;
    }

    private void Write(string relative, string text) => File.WriteAllText(Path(relative), text);
}
