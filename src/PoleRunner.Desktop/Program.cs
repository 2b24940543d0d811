/*
 * Starts the desktop game: a help request prints the usage and exits with 0, a command line that
 * cannot be parsed is reported on the error stream with exit code 2, and otherwise the game's
 * result is the exit code.
 */
using PoleRunner.Desktop.Hosting;
using PoleRunner.Game;

namespace PoleRunner.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (CommandLine.WantsHelp(args))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        GameOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"PoleRunner: {e.Message}");
            Console.Error.WriteLine("PoleRunner --help lists the options");
            return 2;
        }

        return GameApp.Run(options);
    }
}
