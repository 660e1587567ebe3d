/*
 * Tests the loader that fetches raw bytes over the web and keeps them as cache files. Load either
 * answers from the file store at once or registers a request for the URL; Tick sends the waiting
 * requests and later hands finished ones to their listeners. The scripted port sets the outcomes,
 * the memory store shows the files, and the journal shows who was told and in which order.
 */
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class WebResourceLoaderTests
{
    private readonly ScriptedBundlePort _port = new();
    private readonly MemoryFileStore _files = new();
    private readonly List<string> _journal = new();
    private readonly WebResourceLoader _loader;

    public WebResourceLoaderTests() => _loader = new WebResourceLoader(_port, _files);

    /// <summary>
    /// The name is part of the URL and also the key in the journal, so "p" heard by "a" appears as
    /// "a:p:ok". Without a file the address has no cache path.
    /// </summary>
    private WebRequestSource Source(string name, string listener, string? file = null) =>
        new(new WebRequestAddress("http://127.0.0.1/" + name, name, new CacheAddress(file)), new ResponseRecorder(listener, _journal), name);

    [Fact]
    public void One_get_per_url_tells_its_sources_in_order_writes_the_file_and_a_later_source_reads_it()
    {
        _loader.Load(Source("p", "a", "/cache/p"));
        _loader.Load(Source("p", "b", "/cache/p"));
        _loader.Tick();
        // Single also proves that the two loads of one URL led to one download.
        _port.Downloads.Single().Succeed(data: [1, 2, 3]);
        _loader.Tick();
        Assert.Equal(["a:p:ok", "b:p:ok"], _journal);
        Assert.Equal([1, 2, 3], _files.Files["/cache/p"]);
        Assert.Equal(0, _loader.Requests.Count());
        Assert.True(_port.Downloads[0].Disposed);

        // No tick follows: the file written above answers within Load, so the listener has already
        // been told and no second download exists.
        var response = _loader.Load(Source("p", "c", "/cache/p"));
        Assert.Equal("c:p:ok", _journal[^1]);
        Assert.Equal([1, 2, 3], (byte[])response.Resource!);
        Assert.Single(_port.Downloads);
    }

    [Theory]
    [InlineData(true, LoadingError.HttpError)]
    [InlineData(false, LoadingError.ConnectionError)]
    public void A_failed_get_is_told_once_without_a_file_and_not_retried(bool status, LoadingError error)
    {
        _loader.Load(Source("p", "a", "/cache/p"));
        _loader.Tick();
        if (status) _port.Downloads[0].FailStatus(404);
        else _port.Downloads[0].FailConnection();
        _loader.Tick();
        // The second tick would show a retry or a repeated notice, if there were one.
        _loader.Tick();
        Assert.Equal([$"a:p:{error}"], _journal);
        Assert.Empty(_files.Files);
        Assert.Single(_port.Downloads);
    }

    [Fact]
    public void An_unreadable_or_oversized_file_is_deleted_and_the_url_downloaded()
    {
        _loader.Options = _loader.Options with { MaxBytes = 4 };
        // Five bytes against a limit of four: the store refuses to read the file, and Load deletes
        // it before any tick.
        _files.Files["/cache/p"] = new byte[5];
        _loader.Load(Source("p", "a", "/cache/p"));
        Assert.Empty(_files.Files);
        _loader.Tick();
        Assert.Single(_port.Downloads);
        Assert.Equal(4, _port.OptionsSeen[0].MaxBytes);
    }

    [Fact]
    public void A_cancel_aborts_a_running_get_and_tells_nobody_and_many_loads_skip_urls_that_have_a_request()
    {
        _loader.Load(Source("p", "a"));
        // The URL of "p" already has a request, so its second source is dropped and just "q" is
        // added.
        _loader.LoadMany([Source("p", "skipped"), Source("q", "b")]);
        _loader.Tick();
        // The address is a new object, so the request is found by what the address holds. The
        // second call returns false because the first removed the request.
        Assert.True(_loader.CancelLoading(new WebRequestAddress("http://127.0.0.1/p", "p", default)));
        Assert.False(_loader.CancelLoading(new WebRequestAddress("http://127.0.0.1/p", "p", default)));
        var cancelled = _port.Last("http://127.0.0.1/p");
        Assert.True(cancelled.Aborted && cancelled.Disposed);
        _port.Last("http://127.0.0.1/q").Succeed(data: [7]);
        _loader.Tick();
        Assert.Equal(["b:q:ok"], _journal);
    }
}
