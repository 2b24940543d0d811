using PoleRunner.Bench.Server;
using PoleRunner.CampaignServer;

// The campaign server under bounded load on 127.0.0.1: the document, can-earn and token endpoints, on
// SQLite and (with POLERUNNER_BENCH_POSTGRES set, or through with-postgres.sh) on PostgreSQL.
var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5;
var phase = TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 30));
var workers = Math.Max(8, Environment.ProcessorCount * 4);
Console.WriteLine($"campaign server bench: {phase.TotalSeconds:0} s per phase, {workers} closed-loop workers, {Environment.ProcessorCount} cores");
Console.WriteLine("targets: can-earn >= 10000 req/s; document p99 <= 10 ms at 2000 req/s");
Console.WriteLine($"machine load at the start: {LoadAverage()} (the latencies include every other program's share of the cores)");
Console.WriteLine(LoadResult.Header);

var postgres = Environment.GetEnvironmentVariable("POLERUNNER_BENCH_POSTGRES");
var results = new List<LoadResult>();
results.AddRange(await Bench.RunAsync(CampaignStorage.Sqlite, null, phase, workers));
if (!string.IsNullOrWhiteSpace(postgres))
{
    results.AddRange(await Bench.RunAsync(CampaignStorage.Postgres, postgres, phase, workers));
}
else
{
    Console.WriteLine("postgres  skipped: POLERUNNER_BENCH_POSTGRES is not set (bench/PoleRunner.Bench.Server/with-postgres.sh sets it)");
}

Console.WriteLine($"machine load at the end: {LoadAverage()}");
return results.Any(r => r.Errors > r.Requests / 100) ? 1 : 0;

// The 1, 5 and 15 minute load averages where the system tells them.
static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
