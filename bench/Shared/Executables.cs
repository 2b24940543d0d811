using System.Diagnostics;
using System.Text;

namespace PoleRunner.Bench;

/// <summary>The solution's built programs, found beside the bench (same configuration and framework), and a way to run them.</summary>
internal static class Executables
{
    /// <summary>The game's executable.</summary>
    public static string Game => Find("src/PoleRunner.Desktop", "PoleRunner");

    /// <summary>An executable of a project of the solution.</summary>
    public static string Find(string project, string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "PoleRunner.slnx")))
        {
            root = root.Parent;
        }

        var path = Path.Combine(root?.FullName ?? ".", project, "bin", configuration, tfm, name);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build the solution first: {path} is missing");
    }

    /// <summary>Runs a program to its end (at most <paramref name="limit"/>) and returns what it printed.</summary>
    public static string Run(string path, IEnumerable<string> args, TimeSpan limit)
    {
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        lock (output)
        {
            return output.ToString();
        }
    }
}
