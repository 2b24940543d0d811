namespace PoleRunner.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("PoleRunner: the window comes with the desktop shell.");
        return args.Length >= 0 ? 0 : 1;
    }
}
