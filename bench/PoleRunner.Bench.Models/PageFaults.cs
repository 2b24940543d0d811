namespace PoleRunner.Bench.Models;

/// <summary>The process's minor page faults so far (Linux; 0 elsewhere), to show what first touches of fresh memory cost.</summary>
internal static class PageFaults
{
    public static long Count()
    {
        const string Stat = "/proc/self/stat";
        if (!File.Exists(Stat))
        {
            return 0;
        }

        // The fields after the command name, which is in parentheses and may hold blanks; minflt is the 10th field.
        var stat = File.ReadAllText(Stat);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
    }
}
