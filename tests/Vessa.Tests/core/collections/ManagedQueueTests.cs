/*
 * Checks a queue that gathers items until none has arrived for a while and then hands them to
 * Action as one list. The wait runs on an AsyncProcessor inside a headless host, so no time passes
 * until a test steps that host. The tests place the wait between 4.5 and 5.5 simulated seconds;
 * changing it means changing the step lengths here. Flush skips the wait, and a blocked queue
 * holds its items back.
 */
using Kiln.Injection;
using Kiln.Testing;
using qmx.core.collections;
using Vessa.App;

namespace Vessa.Tests.core.collections;

public class ManagedQueueTests
{
    private sealed class RecordingQueue(AsyncProcessor async) : ManagedQueue<string>(async)
    {
        public readonly List<List<string>> Batches = new();
        public bool IsBlocked;

        /// <summary>
        /// The property is protected, so it is backed by a public field that lets a test block and
        /// release the queue.
        /// </summary>
        protected override bool Blocked
        {
            get => IsBlocked;
            set => IsBlocked = value;
        }

        public override void Action(List<string> items) => Batches.Add(items);
    }

    /// <summary>
    /// Passes no processor to its base, so its batch can only run if the container supplies one.
    /// </summary>
    private sealed class ContainerQueue : ManagedQueue<int>
    {
        public readonly List<List<int>> Batches = new();

        protected override bool Blocked { get; set; }

        public override void Action(List<int> items) => Batches.Add(items);
    }

    private readonly HeadlessHost _host = new(0.25f);
    private readonly RecordingQueue _queue;

    public ManagedQueueTests()
    {
        var async = _host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        _queue = new RecordingQueue(async);
    }

    [Fact]
    public void Items_in_one_quiet_period_make_one_batch_without_duplicates()
    {
        _queue.Enqueue("a");
        _queue.Enqueue("b");
        // Enqueue ignores an item that is already waiting, so the batch holds a and b once each.
        _queue.Enqueue("a");
        _host.StepSeconds(4.5);
        Assert.Empty(_queue.Batches);
        _host.StepSeconds(2);
        Assert.Equal([["a", "b"]], _queue.Batches);
        _host.StepSeconds(20);
        Assert.Single(_queue.Batches);
    }

    [Fact]
    public void EnqueueMany_keeps_duplicates_and_an_empty_call_still_runs_a_batch()
    {
        _queue.EnqueueMany(["a", "a"]);
        _host.StepSeconds(6);
        // An empty call still starts the wait and ends in a batch with no items, so Action has to
        // cope with an empty list.
        _queue.EnqueueMany([]);
        _host.StepSeconds(6);
        Assert.Equal([["a", "a"], []], _queue.Batches);
    }

    [Fact]
    public void Every_item_restarts_the_wait()
    {
        // Five items 3 seconds apart keep the queue waiting for 15 seconds. The final 2.5 make 5.5
        // since the last item, enough for one batch of five.
        for (var i = 0; i < 5; i++)
        {
            _queue.Enqueue($"item{i}");
            _host.StepSeconds(3);
        }
        Assert.Empty(_queue.Batches);
        _host.StepSeconds(2.5);
        Assert.Single(_queue.Batches);
        Assert.Equal(5, _queue.Batches[0].Count);
    }

    [Fact]
    public void Flush_runs_at_once_and_cancels_the_pending_batch()
    {
        // Flushing an empty queue does not call Action, unlike EnqueueMany with no items.
        _queue.Flush();
        Assert.Empty(_queue.Batches);
        _queue.Enqueue("a");
        _host.Step();
        _queue.Flush();
        Assert.Equal([["a"]], _queue.Batches);
        _host.StepSeconds(20);
        Assert.Single(_queue.Batches);
    }

    [Fact]
    public void Blocked_queue_collects_until_released()
    {
        _queue.IsBlocked = true;
        _queue.Enqueue("a");
        // Twelve seconds are well past the normal wait, so only the block holds the batch back.
        // After the release it runs without a new item to trigger it.
        _host.StepSeconds(12);
        _queue.Enqueue("b");
        _host.StepSeconds(12);
        Assert.Empty(_queue.Batches);
        _queue.IsBlocked = false;
        _host.StepSeconds(6);
        Assert.Equal([["a", "b"]], _queue.Batches);
    }

    [Fact]
    public void Items_from_worker_threads_reach_one_batch_on_the_main_thread()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) _queue.Enqueue($"{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        _host.StepSeconds(6);
        Assert.Single(_queue.Batches);
        // Four threads add 50 distinct texts each, and all are joined before the host steps, so a
        // lost item would show as a count below 200.
        Assert.Equal(200, _queue.Batches[0].Count);
    }

    [Fact]
    public void The_container_supplies_the_async_processor()
    {
        var container = new DiContainer();
        container.Bind<AsyncProcessor>().FromInstance(_host.Scene.Roots.Single(n => n.Name == "AsyncProcessor").GetComponent<AsyncProcessor>()!);
        var queue = container.Instantiate<ContainerQueue>();
        queue.Enqueue(1);
        queue.Enqueue(2);
        _host.StepSeconds(6);
        Assert.Equal([[1, 2]], queue.Batches);
    }
}
