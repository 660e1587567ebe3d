/*
 * Tests the order and the number in which a loading queue hands sources to its loaders, against a
 * scripted port whose downloads finish when a test says so. Both loaders share that port, and the
 * recorders share one journal that shows which listeners were told. Sources enter through Add, a
 * tick hands them over, and the port's downloads show what was sent. xUnit builds the class anew
 * for each case, so no queue state carries over.
 */
using Kiln.Networking;
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class LoadingQueueTests
{
    private readonly ScriptedBundlePort _port = new();
    private readonly List<string> _journal = new();
    private readonly WebResourceLoader _web;
    private readonly LoadingQueueProcessor _queue;

    public LoadingQueueTests()
    {
        _web = new WebResourceLoader(_port, new MemoryFileStore());
        _queue = new LoadingQueueProcessor(_web, new AssetBundleLoader(_port));
    }

    private WebRequestSource Web(string name) => new(new WebRequestAddress("http://127.0.0.1/" + name, name, default), new ResponseRecorder(name, _journal), name);

    /// <summary>One tick of the queue, then of the loader; the names the queue handed over, in order.</summary>
    private List<string> Tick()
    {
        // Counted before the queue ticks, because the tick drops finished elements and puts new
        // ones behind the unfinished. With three of thirteen unfinished, the first three are
        // skipped and the rest are new.
        var kept = _queue.LoadedRightNow.Count(e => !e.Done);
        _queue.Tick();
        _web.Tick();
        return [.. _queue.LoadedRightNow.Skip(kept).Select(e => (string)e.LoadingRequest.Key)];
    }

    [Fact]
    public void Medium_sources_get_falling_numbers_and_the_newest_is_served_first_the_counter_clamping_and_resetting()
    {
        // The first source gets 999,999, the second 999,998 and the third 999,997. The lowest
        // number leaves first, so the newest source is in front.
        foreach (var name in new[] { "a", "b", "c" }) _queue.Add(Web(name), QueuePriority.Medium);
        var numbers = new List<int>();
        while (_queue.Queue.Count() > 0) numbers.Add(_queue.Queue.Dequeue().Priority);
        Assert.Equal([999_997, 999_998, 999_999], numbers);

        foreach (var name in new[] { "a", "b", "c" }) _queue.Add(Web(name), QueuePriority.Medium);
        Assert.Equal(["c", "b", "a"], Tick());

        // Nothing waited at the start of that tick's successor: the counter starts over.
        Tick();
        _queue.Add(Web("d"), QueuePriority.Medium);
        Assert.Equal(999_999, _queue.Queue.Peek().Priority);

        // Far below the floor the number stays at it.
        for (var i = 0; i < 1_000_000; i++) _queue.Add(Web("x"), QueuePriority.Medium);
        Assert.Equal(LoadingQueueProcessor.MediumPriorityMin, _queue.Queue.Peek().Priority);
        Assert.True(_queue.CurrentMediumPriority < LoadingQueueProcessor.MediumPriorityMin);
    }

    [Fact]
    public void Every_high_source_goes_at_once_the_others_only_while_fewer_than_five_are_unfinished()
    {
        for (var i = 0; i < 5; i++) _queue.Add(Web("m" + i), QueuePriority.Medium);
        Assert.Equal(5, Tick().Count);

        _queue.Add(Web("low"), QueuePriority.Low);
        _queue.Add(Web("mid"), QueuePriority.Medium);
        for (var i = 0; i < 8; i++) _queue.Add(Web("h" + i), QueuePriority.High);
        var handed = Tick();
        Assert.Equal(8, handed.Count);
        Assert.All(handed, name => Assert.StartsWith("h", name));

        // Ten of the thirteen finish: three remain unfinished, so two more places are free, medium before low.
        foreach (var download in _port.Downloads.Take(10)) download.Succeed(data: [1]);
        // Lets the loader take in the ten results before the queue counts its unfinished elements:
        // 13 - 10 = 3, which leaves 5 - 3 = 2 places.
        _web.Tick();
        Assert.Equal(["mid", "low"], Tick());
        Assert.Equal(5, _queue.LoadedRightNow.Count);
    }

    [Fact]
    public void Sources_of_other_kinds_are_not_queued_the_raw_number_serves_as_a_bundle_and_a_reschedule_cancels()
    {
        _queue.Add(new ResourcesRequestSource(default, new ResponseRecorder("r", _journal), "r"), QueuePriority.High);
        _queue.Add((IRequestSource?)null, QueuePriority.High);
        Assert.Equal(0, _queue.Queue.Count());

        _queue.Add(Web("raw"), 5);
        var raw = _queue.Queue.Dequeue();
        Assert.Equal((LoadingSource.AssetBundle, 5), (raw.Source, raw.Priority));
        // The element is marked as a bundle but carries a web source, so processing it yields no
        // response.
        _queue.Process(raw);
        Assert.Null(raw.Response);

        _queue.Add(Web("again"), QueuePriority.High);
        Tick();
        var element = _queue.LoadedRightNow.Single();
        var download = _port.Downloads.Single();
        // Rescheduling aborts the running download without telling the listener and puts the
        // source back, so the next tick sends a second download.
        Assert.True(_queue.Reschedule(element));
        Assert.True(download.Aborted && download.Disposed);
        Assert.Empty(_journal);
        Assert.Equal(["again"], Tick());
        Assert.Equal(2, _port.Downloads.Count);
    }
}
