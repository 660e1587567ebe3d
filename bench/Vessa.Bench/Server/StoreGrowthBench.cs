/*
 * Grows a throwaway store in the temp folder to 1, 50, 100 and 200 accounts and prints a Markdown
 * table row of write times and disk size for each. Accounts carry over between sizes, so a step
 * registers only the difference. Each timed small write is followed by an untimed big one, which
 * puts the profile back to 1 MB before the next sample.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Vessa.DevServer;

namespace Vessa.Bench.Server;

/// <summary>
/// The dev back-end's store as it grows: 1 MB profiles for more and more accounts, and the time of one
/// 30-byte upload at each size, which should stay flat (one row changes, not the whole state).
/// `dotnet run -c Release --project bench/Vessa.Bench -- --store-growth`.
/// </summary>
public static class StoreGrowthBench
{
    public static void Report()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vessa-store-growth-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The registration limit is lifted because the loop registers 200 accounts in quick
            // succession, and a refusal throws.
            using var store = new DevStore(folder, NullLogger<DevStore>.Instance, TimeProvider.System, new StoreSettings { RegistrationsPerMinute = int.MaxValue });
            var big = "{\"Pad\":\"" + new string('p', 1024 * 1024) + "\"}";
            const string small = "{\"Version\":1,\"Coins\":5}";
            var accounts = new List<string>();
            Console.WriteLine("| accounts of 1 MB | 30-byte upload, median of 50 | slowest of 50 | database |");
            Console.WriteLine("| ---: | ---: | ---: | ---: |");
            foreach (var size in new[] { 1, 50, 100, 200 })
            {
                while (accounts.Count < size)
                {
                    if (!store.TryRegister(out var issued, out _)) throw new InvalidOperationException("registration refused");
                    store.PutProfile(issued.Account.AccountId, null, _ => big);
                    accounts.Add(issued.Account.AccountId);
                }
                var times = new List<double>();
                for (var i = 0; i < 50; i++)
                {
                    var clock = Stopwatch.StartNew();
                    // With one account all 50 samples hit the same row; from 50 accounts up, each
                    // sample takes a different one.
                    store.PutProfile(accounts[i % accounts.Count], null, _ => small);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    store.PutProfile(accounts[i % accounts.Count], null, _ => big);
                }
                times.Sort();
                var bytes = Directory.EnumerateFiles(folder).Sum(f => new FileInfo(f).Length);
                // With 50 sorted samples the median is index 25, the upper of the two middle
                // values.
                Console.WriteLine($"| {size} | {times[times.Count / 2]:0.00} ms | {times[^1]:0.00} ms | {bytes / (1024.0 * 1024):0} MB |");
            }
        }
        finally
        {
            // The store is already disposed here, but pooled SQLite connections can keep the
            // database file open, which can block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
