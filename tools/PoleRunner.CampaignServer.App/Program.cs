/*
 * Picks a command by its leading words, parses the remaining words against the option lists of
 * that command and returns its result as the exit code. Commands report failure by throwing, and
 * the two handlers at the end turn that into one message on standard error: 2 for a command line
 * that has to change, 1 for a failure while running. Exception types outside those handlers are
 * not caught and end the process with a stack trace.
 */
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.App;

// The defaults quoted here are set elsewhere, for example port 8080 in ServeCommand and the data
// folder in ServerSettings, so a change there needs the same change in this text.
const string Usage = """
    PoleRunner campaign server

    usage:
      serve [--port N] [--data-dir DIR] [--listen ADDRESS] [--postgres CONNECTION] [--public-files URL]
            [--no-demo] [--demo-game-id ID] [--rate N] [--connections N] [--trusted-proxy ADDRESS]...
            [--smtp-host HOST --smtp-from ADDRESS [--smtp-port N] [--smtp-user USER] [--smtp-no-tls]]
      campaigns add --id ID --company NAME --coupon-code CODE --coupons N --ends DATE --logo PNG
            --obj FILE --mtl FILE [--image FILE]... [--game ID] [--description TEXT] [--instruction TEXT]
            [--target-country TEXT] [--url URL] [--winning-frequency F] [--replace]
      campaigns list [--game ID]
      campaigns show ID
      campaigns end ID
      tokens list [--campaign ID] [--limit N]
      stats [--days N]

    Every command takes --data-dir DIR (default ./campaign-server-data: the SQLite database and the files)
    and --postgres CONNECTION (or the variable POLERUNNER_POSTGRES, which keeps a password out of the
    process list). A new database starts with three demo campaigns for the game "pole-runner" unless
    --no-demo is given. serve listens on 127.0.0.1:8080 by default (--port 0 takes a free port) and stops
    cleanly on SIGTERM or Ctrl+C. --rate N limits each client to N requests a second (default 50, 0: off)
    and --connections N to N open connections (default 128, 0: off); behind a load balancer,
    --trusted-proxy names it (an address or a network such as 10.0.0.0/8) so that its X-Forwarded-For
    tells the clients apart. The SMTP password is read from POLERUNNER_SMTP_PASSWORD; without
    --smtp-host mails stay in the outbox, where stats shows them.
    """;

try
{
    // The patterns match whole words in order, so "campaigns" alone falls through to the last arm.
    // The awaits must stay inside the try: returning the tasks unawaited would let their
    // exceptions pass the handlers by.
    return args switch
    {
        [] or ["--help"] or ["-h"] or ["help"] => Print(Usage),
        ["serve", .. var rest] => await ServeCommand.RunAsync(Arguments.Parse(rest, ServeCommand.Valued, ServeCommand.Flags)),
        ["campaigns", "add", .. var rest] => await CampaignCommands.AddAsync(Arguments.Parse(rest, CampaignCommands.AddValued, CampaignCommands.Flags)),
        ["campaigns", "list", .. var rest] => await CampaignCommands.ListAsync(Arguments.Parse(rest, CampaignCommands.Valued, CampaignCommands.Flags)),
        ["campaigns", "show", .. var rest] => await CampaignCommands.ShowAsync(Arguments.Parse(rest, CampaignCommands.Valued, CampaignCommands.Flags)),
        ["campaigns", "end", .. var rest] => await CampaignCommands.EndAsync(Arguments.Parse(rest, CampaignCommands.Valued, CampaignCommands.Flags)),
        ["tokens", "list", .. var rest] => await ReportCommands.TokensAsync(Arguments.Parse(rest, ReportCommands.TokensValued, ReportCommands.Flags)),
        ["stats", .. var rest] => await ReportCommands.StatsAsync(Arguments.Parse(rest, ReportCommands.StatsValued, ReportCommands.Flags)),
        _ => throw new UsageException($"unknown command '{string.Join(' ', args.Take(2))}'"),
    };
}
catch (UsageException e)
{
    // Code 2 lets a calling script tell a mistyped command from one that failed while running.
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("run with --help for the commands");
    return 2;
}
catch (Exception e) when (e is AdminException or ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
{
    // Shows the message alone, since these types stand for expected trouble such as an unknown
    // campaign, an unreadable file or a database that refuses the connection.
    Console.Error.WriteLine(e.Message);
    return 1;
}

// Returns 0 so that the help text can be an arm of the switch, whose arms all yield an exit code.
static int Print(string text)
{
    Console.WriteLine(text);
    return 0;
}
