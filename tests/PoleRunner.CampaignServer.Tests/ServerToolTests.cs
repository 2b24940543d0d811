/*
 * Starts the built tool as a child process and judges it by its exit code, its output and what it
 * leaves in the data folder. Run is for commands that end by themselves, while Start with
 * ReadUntilAsync is for the server, which keeps running until it gets a signal. Inputs writes the
 * model and image files that the add command reads. Adding is then proved from the other side: an
 * in-process server opens the same data folder and the downloads are compared byte for byte with
 * the input files.
 */
using System.Diagnostics;
using System.Text;
using Zendry;

namespace PoleRunner.CampaignServer.Tests;

/// <summary>The standalone tool, run as an operator runs it.</summary>
public sealed class ServerToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own root folder and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("polerunner-server-tool-").FullName;

    /// <summary>
    /// Only the path is built here. The refusal test relies on the folder not existing until the
    /// tool makes it.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_campaign_added_with_the_tool_is_served_and_its_container_unpacks_through_the_games_unpacker_into_the_input_files()
    {
        var inputs = Inputs();

        // Without --no-demo the store would also hold demo campaigns, and Assert.Single on the
        // served list below would fail.
        var add = Run("campaigns", "add", "--data-dir", Data, "--no-demo", "--id", "acme-1", "--company", "Acme Snacks", "--coupon-code", "ACME5", "--coupons", "50",
            "--ends", "2099-06-30", "--logo", inputs["logo.png"], "--obj", inputs["acme.obj"], "--mtl", inputs["acme.mtl"], "--image", inputs["skin.png"], "--image", inputs["back.jpg"]);
        Assert.True(add.Code == 0, add.Output);
        Assert.Contains("added campaign acme-1", add.Output);

        await using var server = await CampaignServer.StartAsync(new CampaignServerOptions { DataDir = Data, Log = _ => { } });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = Assert.Single(CampaignJson.ReadDocument(await http.GetStringAsync("api/campaigns?gameid=pole-runner&userid=u1"))!.data!);
        Assert.Equal(("acme-1", "Acme Snacks", 50), (record.campaignId, record.companyName, record.totalCoupons));
        Assert.Equal(File.ReadAllBytes(inputs["logo.png"]), await http.GetByteArrayAsync(record.logo));

        // The trailing slash is needed because file names are appended to this string directly
        // when the results are read back.
        var folder = Path.Combine(_root, "unpacked") + "/";
        Directory.CreateDirectory(folder);
        Assert.True(await ObjFileUnpacker.GetInstance.UnpackAndWrite(folder, await http.GetByteArrayAsync(record.asset3d)));
        foreach (var name in new[] { "acme.obj", "acme.mtl", "skin.png", "back.jpg" })
        {
            Assert.Equal(File.ReadAllBytes(inputs[name]), File.ReadAllBytes(folder + name));
        }
    }

    /// <summary>
    /// Exit code 1 goes with values that can be read but are not acceptable, such as 0 coupons or a
    /// past end date; exit code 2 goes with values that cannot be read as the option's type, such
    /// as "many" for a number.
    /// </summary>
    [Theory]
    [InlineData(1, "campaign id", "--id", "acme 1")]
    [InlineData(1, "number of coupons", "--coupons", "0")]
    [InlineData(1, "end date", "--ends", "2001-01-01")]
    [InlineData(1, "no file", "--logo", "missing.png")]
    [InlineData(2, "--coupons must be a whole number", "--coupons", "many")]
    [InlineData(2, "--ends must be a date", "--ends", "soon")]
    public void Bad_input_to_add_is_refused_with_one_clear_message_and_stores_nothing(int code, string message, string option, string value)
    {
        var inputs = Inputs();
        var args = new Dictionary<string, string>
        {
            ["--id"] = "acme-1",
            ["--company"] = "Acme",
            ["--coupon-code"] = "A",
            ["--coupons"] = "5",
            ["--ends"] = "2099-01-01",
            ["--logo"] = inputs["logo.png"],
            ["--obj"] = inputs["acme.obj"],
            ["--mtl"] = inputs["acme.mtl"],
        };
        // Replaces one good value, so the option is still passed once and the bad value is the
        // only possible cause of the refusal.
        args[option] = value;

        var add = Run(["campaigns", "add", "--data-dir", Data, .. args.SelectMany(a => new[] { a.Key, a.Value })]);

        Assert.True(add.Code == code, add.Output);
        Assert.Contains(message, add.Output);

        // Refused before any database is made (and seeded).
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public async Task Serve_answers_until_SIGTERM_and_then_stops_cleanly()
    {
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // line the server prints.
        using var serve = Start("serve", "--port", "0", "--data-dir", Data);
        var listening = await ReadUntilAsync(serve, "listening on ");
        var address = new Uri(listening[(listening.IndexOf("http", StringComparison.Ordinal))..].Split(' ')[0]);
        using var http = new HttpClient { BaseAddress = address };
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
        Assert.Equal(3, CampaignJson.ReadDocument(await http.GetStringAsync("api/campaigns?gameid=pole-runner&userid=u1"))!.data!.Length);

        // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
        // command is used to send SIGTERM.
        using (var kill = Process.Start("kill", ["-TERM", serve.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        Assert.True(serve.WaitForExit(20_000), "the server did not stop");
        Assert.Equal(0, serve.ExitCode);
        Assert.Contains("stopped", await serve.StandardOutput.ReadToEndAsync());
    }

    private Dictionary<string, string> Inputs()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "inputs")).FullName;
        // The OBJ names the MTL, which names skin.png. Nothing refers to back.jpg, so it reaches
        // the container only through its own --image option.
        var files = new Dictionary<string, byte[]>
        {
            ["acme.obj"] = Encoding.UTF8.GetBytes("mtllib acme.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nusemtl skin\nf 1/1 2/2 3/3\n"),
            ["acme.mtl"] = Encoding.UTF8.GetBytes("newmtl skin\nKd 1 1 1\nmap_Kd skin.png\n"),
            ["skin.png"] = Fixtures.Logo((10, 120, 200)),
            ["back.jpg"] = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3],
            ["logo.png"] = Fixtures.Logo((200, 40, 40)),
        };
        return files.ToDictionary(f => f.Key, f =>
        {
            var path = Path.Combine(folder, f.Key);
            File.WriteAllBytes(path, f.Value);
            return path;
        });
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        using var process = Start(args);
        // Both pipes are read from before the wait. If nobody emptied them, a tool that printed
        // enough to fill one would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        return (process.ExitCode, output.Result + error.Result);
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PoleRunner.CampaignServer.App.dll"));
        // Each value is added as its own argument, so "Acme Snacks" or "acme 1" arrives whole
        // without quoting.
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// The 30 seconds cover the whole wait, not each line. If output ends first, the loop stops on
    /// null and the method throws; on timeout the read is cancelled with an exception instead.
    /// </summary>
    private static async Task<string> ReadUntilAsync(Process process, string marker)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                return line;
            }
        }

        throw new InvalidOperationException("the server ended before saying " + marker);
    }
}
