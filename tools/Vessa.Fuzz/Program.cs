using System.Diagnostics;
using System.Globalization;
using Kiln.Diagnostics;

namespace Vessa.Fuzz;

/// <summary>
/// Feeds damaged inputs to the readers of outside data and counts how each case ended: accepted, a
/// clean refusal, a hang (no answer within the hang limit) or a crash (an exception the reader does not
/// document). Usage: <c>Vessa.Fuzz [--seed N] [--seconds N] [--cases N] [--findings DIR]</c>. The seed
/// fixes the cases; the time cap (split over the readers) or the case count ends the run. Exit code 1
/// when any hang, crash or case over its allocation cap was seen.
/// </summary>
public static class Program
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    public static int Main(string[] args)
    {
        var seed = 1;
        var seconds = 120.0;
        var cases = int.MaxValue;
        string? findings = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--cases": cases = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--findings": findings = Value(); break;
                case "--help":
                    Console.WriteLine("usage: Vessa.Fuzz [--seed N] [--seconds N] [--cases N] [--findings DIR]");
                    Console.WriteLine("  --seed N        fixes the cases (default 1)");
                    Console.WriteLine("  --seconds N     time cap of the whole run, split over the readers (default 120)");
                    Console.WriteLine("  --cases N       at most N cases per reader");
                    Console.WriteLine("  --findings DIR  keep each input that hung, crashed or went over its cap in DIR");
                    return 0;
                default:
                    Console.Error.WriteLine($"Vessa.Fuzz: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: Vessa.Fuzz [--seed N] [--seconds N] [--cases N] [--findings DIR]");
                    return 64;
            }
        }
        // The readers log what they refuse; a run of thousands of refusals is not worth printing.
        Log.Enabled = false;

        var targets = Targets.All(RepositoryRoot());
        var budget = TimeSpan.FromSeconds(seconds / targets.Count);
        Console.WriteLine($"seed {seed}, {budget.TotalSeconds:0.#} s or {(cases == int.MaxValue ? "unlimited" : cases)} cases per reader, hang limit {HangLimit.TotalSeconds:0} s");
        Console.WriteLine();
        Console.WriteLine("| reader | cases | accepted | clean errors | hangs | crashes | most allocated in one case | cap |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        var bad = false;
        foreach (var target in targets)
        {
            var report = Run(target, new Random(HashCode.Combine(seed, target.Name.Length, target.Name[0])), budget, cases, findings);
            bad |= report.Hangs > 0 || report.Crashes > 0 || report.MostAllocated > target.AllocationCap;
            Console.WriteLine($"| {target.Name} | {report.Cases:N0} | {report.Accepted:N0} | {report.Refused:N0} | {report.Hangs} | {report.Crashes} | {Size(report.MostAllocated)} | {Size(target.AllocationCap)} |");
            foreach (var line in report.Notes) Console.WriteLine($"  {line}");
        }
        return bad ? 1 : 0;
    }

    private sealed class Report
    {
        public int Cases, Accepted, Refused, Hangs, Crashes;
        public long MostAllocated;
        public List<string> Notes { get; } = [];
    }

    private static Report Run(Target target, Random random, TimeSpan budget, int maxCases, string? findings)
    {
        var report = new Report();
        var mutator = new Mutator(random, target.MaxLength);
        var clock = Stopwatch.StartNew();
        var worker = new Worker(target);
        // The good inputs first, as they are, then damaged ones.
        var queue = new Queue<byte[]>(target.Seeds);
        while (clock.Elapsed < budget && report.Cases < maxCases)
        {
            var input = queue.Count > 0 ? queue.Dequeue() : mutator.Mutate(target.Seeds[random.Next(target.Seeds.Count)], target.Seeds);
            report.Cases++;
            if (!worker.TryRun(input, HangLimit, out var outcome, out var fault, out var allocated))
            {
                report.Hangs++;
                Keep(findings, target, "hang", input, report);
                worker = new Worker(target); // the stuck thread is left behind; it cannot be stopped
                continue;
            }
            report.MostAllocated = Math.Max(report.MostAllocated, allocated);
            if (allocated > target.AllocationCap) Keep(findings, target, "over-cap", input, report);
            if (fault != null)
            {
                report.Crashes++;
                if (report.Crashes <= 3) report.Notes.Add($"crash: {fault.GetType().Name}: {fault.Message}");
                Keep(findings, target, "crash", input, report);
            }
            else if (outcome == Outcome.Accepted) report.Accepted++;
            else report.Refused++;
        }
        worker.Stop();
        return report;
    }

    private static void Keep(string? folder, Target target, string kind, byte[] input, Report report)
    {
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        var name = Path.Combine(folder, $"{target.Name.Replace(' ', '-')}-{kind}-{report.Cases}.bin");
        File.WriteAllBytes(name, input);
        report.Notes.Add($"{kind}: kept as {name}");
    }

    private static string Size(long bytes) => bytes switch
    {
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.#} MB",
        >= 1L << 10 => $"{bytes / 1024.0:0.#} KB",
        _ => $"{bytes} B",
    };

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vessa.slnx"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// A thread of its own runs the cases, so a case that never returns is seen as a hang and the
    /// thread's allocation counter sees only the reader's work.
    /// </summary>
    private sealed class Worker
    {
        private readonly Target _target;
        private readonly Thread _thread;
        private readonly SemaphoreSlim _start = new(0);
        private readonly SemaphoreSlim _done = new(0);
        private byte[]? _input;
        private Outcome _outcome;
        private Exception? _fault;
        private long _allocated;
        private volatile bool _stop;

        public Worker(Target target)
        {
            _target = target;
            _thread = new Thread(Loop) { IsBackground = true, Name = "fuzz " + target.Name };
            _thread.Start();
        }

        public bool TryRun(byte[] input, TimeSpan limit, out Outcome outcome, out Exception? fault, out long allocated)
        {
            _input = input;
            _start.Release();
            var finished = _done.Wait(limit);
            (outcome, fault, allocated) = (_outcome, _fault, _allocated);
            return finished;
        }

        public void Stop()
        {
            _stop = true;
            _start.Release();
        }

        private void Loop()
        {
            while (true)
            {
                _start.Wait();
                if (_stop) return;
                _fault = null;
                var before = GC.GetAllocatedBytesForCurrentThread();
                try { _outcome = _target.Run(_input!); }
                catch (Exception e) { _fault = e; }
                _allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                _done.Release();
            }
        }
    }
}
