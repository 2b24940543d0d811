using PoleRunner.Bench.Campaigns;

// Prints two figures of the coupon service client: the merge of a 10,000-campaign document into a stored
// one of 10,000 (target: at most 10 ms), and the longest main-thread frame step during a loading pass over
// three campaigns with large logos and models (the pass must not stall a frame; budget 4 ms of its own work).
var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
MergeBench.Run(rounds);
LoadPassBench.Run();
