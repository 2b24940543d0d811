/*
 * Runs the campaign commands against the store that the options name. Each command reads its
 * options, opens the store, works through CampaignAdmin or the store itself, prints the result to
 * standard output and returns 0. Problems found here leave as UsageException or AdminException,
 * which the entry point turns into a message and an exit code. AddAsync gathers its whole input
 * first, files included, while the others need no more than an id or a game filter.
 */
using System.Globalization;
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Storage;
using PoleRunner.PackModel;

namespace PoleRunner.CampaignServer.App;

/// <summary>campaigns add | list | show | end.</summary>
internal static class CampaignCommands
{
    public static readonly string[] AddValued =
    [
        .. ServerSettings.StoreOptions, "--id", "--game", "--company", "--description", "--coupon-code", "--coupons", "--ends", "--url",
        "--target-country", "--instruction", "--winning-frequency", "--logo", "--obj", "--mtl", "--image", "--demo-game-id",
    ];

    public static readonly string[] Valued = [.. ServerSettings.StoreOptions, "--game", "--demo-game-id"];

    public static readonly string[] Flags = ["--no-demo", "--replace"];

    public static async Task<int> AddAsync(Arguments args)
    {
        // Log lines go to standard error, here and in the other commands of this class, so that
        // standard output carries the result alone and can be piped.
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        var input = Read(args);
        // Comes before the store is opened, because opening can create and seed a new database;
        // input that throws here leaves no such trace.
        CampaignAdmin.Check(input, DateTimeOffset.UtcNow);
        await using var store = await ServerSettings.OpenAsync(options);
        var admin = new CampaignAdmin(store, CampaignStores.Files(options), TimeProvider.System);
        var campaign = args.Has("--replace") ? await admin.ReplaceAsync(input, CancellationToken.None) : await admin.AddAsync(input, CancellationToken.None);
        Console.WriteLine($"{(args.Has("--replace") ? "replaced" : "added")} campaign {campaign.CampaignId} for game {campaign.GameId}: {campaign.TotalCoupons} coupons until {Moment(campaign.EndsAtMs)}, version {campaign.Version}");
        return 0;
    }

    public static async Task<int> ListAsync(Arguments args)
    {
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        await using var store = await ServerSettings.OpenAsync(options);
        // One moment serves the whole table, so that every row's state is judged against the same
        // time.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var campaigns = await store.ListCampaignsAsync(args.Value("--game"), CancellationToken.None);
        // The header's widths must match the rows below: "issued" takes 13 characters because a
        // row prints 6 for the issued count, 1 for the slash and 6 for the total.
        Console.WriteLine($"{"campaign",-24} {"game",-16} {"issued",13}  {"ends (UTC)",-17} state  company");
        foreach (var c in campaigns)
        {
            Console.WriteLine($"{c.CampaignId,-24} {c.GameId,-16} {c.Issued,6}/{c.TotalCoupons,-6}  {Moment(c.EndsAtMs),-17} {State(c, now),-6} {c.CompanyName}");
        }

        Console.WriteLine($"{campaigns.Count} campaign(s)");
        return 0;
    }

    public static async Task<int> ShowAsync(Arguments args)
    {
        // The id is checked before the store is opened, so a forgotten id ends as a usage error
        // without touching the data directory.
        var id = Single(args, "campaigns show needs a campaign id");
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        await using var store = await ServerSettings.OpenAsync(options);
        if (await store.FindCampaignAsync(id, CancellationToken.None) is not { } c)
        {
            throw new AdminException($"no campaign '{id}'");
        }

        var files = CampaignStores.Files(options);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Console.WriteLine($"""
            campaign        {c.CampaignId}
            game            {c.GameId}
            company         {c.CompanyName}
            description     {c.Description}
            coupon code     {c.CouponCode}
            instruction     {c.Instruction}
            target country  {c.TargetCountry}
            url             {c.Url}
            coupons         {c.Issued} of {c.TotalCoupons} issued
            winning freq.   {c.WinningFrequency.ToString(CultureInfo.InvariantCulture)}
            ends            {Moment(c.EndsAtMs)} UTC ({State(c, now)})
            version         {c.Version}
            logo file       {files.LogoPath(c)}
            model file      {files.ContainerPath(c)}
            """);
        return 0;
    }

    public static async Task<int> EndAsync(Arguments args)
    {
        var id = Single(args, "campaigns end needs a campaign id");
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        await using var store = await ServerSettings.OpenAsync(options);
        await new CampaignAdmin(store, CampaignStores.Files(options), TimeProvider.System).EndAsync(id, CancellationToken.None);
        Console.WriteLine($"ended campaign {id}");
        return 0;
    }

    private static NewCampaign Read(Arguments args)
    {
        // The full int range means that no bound is applied here, just the whole-number check. The
        // fallback 0 never reaches a campaign, since a missing --coupons throws in the initializer
        // below.
        var coupons = args.Int("--coupons", 0, int.MinValue, int.MaxValue);
        var frequencyText = args.Value("--winning-frequency") ?? "0";
        // The invariant culture reads "0.5" the same way on a machine whose locale writes a
        // decimal comma.
        if (!float.TryParse(frequencyText, NumberStyles.Float, CultureInfo.InvariantCulture, out var frequency))
        {
            throw new UsageException($"--winning-frequency must be a number, not '{frequencyText}'");
        }

        var endsText = args.Required("--ends");
        // A date without an offset is taken as UTC and one with an offset is converted:
        // "2027-06-30T18:00+02:00" becomes 16:00 UTC. A bare "2027-06-30" means 00:00 UTC, so the
        // campaign ends as that day begins.
        if (!DateTimeOffset.TryParse(endsText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var ends))
        {
            throw new UsageException($"--ends must be a date such as 2027-06-30 or 2027-06-30T18:00Z, not '{endsText}'");
        }

        // The members are evaluated in the order written, so the first missing option is the one
        // reported, and the text options are checked before any file is read.
        return new NewCampaign
        {
            CampaignId = args.Required("--id"),
            GameId = args.Value("--game") ?? "pole-runner",
            CompanyName = args.Required("--company"),
            Description = args.Value("--description") ?? "",
            CouponCode = args.Required("--coupon-code"),
            Url = args.Value("--url") ?? "",
            TargetCountry = args.Value("--target-country") ?? "",
            Instruction = args.Value("--instruction") ?? "",
            TotalCoupons = args.Value("--coupons") is null ? throw new UsageException("--coupons is required") : coupons,
            WinningFrequency = frequency,
            EndsAt = ends,
            Logo = ReadFile(args.Required("--logo"), CampaignAdmin.MaxLogoBytes),
            Obj = Part(args.Required("--obj")),
            Mtl = Part(args.Required("--mtl")),
            Images = [.. args.Values("--image").Select(Part)],
        };
    }

    /// <summary>
    /// Keeps the file name and drops the folder: "models/cup.obj" is stored as "cup.obj". The size
    /// limit applies to each file by itself, not to their sum.
    /// </summary>
    private static ModelPart Part(string path) => new(Path.GetFileName(path), ReadFile(path, CampaignAdmin.MaxModelBytes));

    // A size check before reading, so that a wrong path to a huge file is refused rather than loaded.
    private static byte[] ReadFile(string path, long limit)
    {
        // Exists is also false for a folder, so naming one gives the "no file" message. A file of
        // exactly the limit is accepted.
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new AdminException($"no file {path}");
        }

        if (info.Length > limit)
        {
            throw new AdminException($"{path} is larger than {limit / 1024} KiB");
        }

        return File.ReadAllBytes(path);
    }

    private static string Single(Arguments args, string message) => args.Positional.Count == 1 ? args.Positional[0] : throw new UsageException(message);

    /// <summary>
    /// Seconds are cut off, not rounded, so 18:00:59 prints as 18:00. The invariant culture keeps
    /// the Gregorian calendar whatever the machine's locale. ReportCommands prints its times
    /// through this too.
    /// </summary>
    internal static string Moment(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The end time is tested first, so a campaign that is both over and used up shows "ended". The
    /// end itself counts as over: EndsAtMs equal to now gives "ended", and 10 issued of 10 before
    /// that gives "sold".
    /// </summary>
    private static string State(Campaign c, long now) => c.EndsAtMs <= now ? "ended" : c.Issued >= c.TotalCoupons ? "sold" : "open";
}
