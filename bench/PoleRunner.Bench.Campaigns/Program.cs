using PoleRunner.Bench.Campaigns;

// Prints two figures of the coupon service client: the merge of a 10,000-campaign document into a stored
// one of 10,000 (target: at most 10 ms), and the longest main-thread frame step during a loading pass over
// three campaigns with large logos and models (the pass must not stall a frame; budget 4 ms of its own work).
// "--data DIR" measures the pass over the campaigns a game run stored in DIR instead (for example the
// demo sponsors after `--headless --autoplay --data-dir DIR`). "--hostile" serves hostile replies of each kind
// on 127.0.0.1 and prints the longest main-thread step and the memory each one costs; "--hostile --many [BOUND]"
// only the memory that 1,000 small campaigns keep loaded under a store bound (default the game's); "--hostile
// --texts" only what a ledger of campaigns whose documents each hold a 4 MiB text leaves stored and in memory.
if (args is ["--hostile", "--texts"])
{
    PoleRunner.Bench.Campaigns.HostileReplyBench.Run(textsOnly: true);
    return;
}

if (args is ["--hostile"] or ["--hostile", "--many", ..])
{
    PoleRunner.Bench.Campaigns.HostileReplyBench.Run(manyOnly: args.Length >= 2, storeBound: args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null);
    return;
}

var data = args.Length > 1 && args[0] == "--data" ? args[1] : null;
var rounds = data is null && args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
MergeBench.Run(rounds);
LoadPassBench.Run(data);
