using System.Runtime.InteropServices;

namespace PoleRunner.Campaigns.Tests;

/// <summary>Named pipes and links to devices, which a reader must not wait on or read without end.</summary>
internal static class SpecialFiles
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Puts a named pipe, a link to it, or a link to an endless device at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, MakeFifo(path, 0x1A4));
                break;
            case "link to fifo":
                Assert.Equal(0, MakeFifo(path + ".pipe", 0x1A4));
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    /// <summary>Runs a read that must end; a read that waits on a pipe fails the test instead of hanging it.</summary>
    public static T Within<T>(Func<T> read)
    {
        var task = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read did not end");
        return task.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
