/*
 * Runs the pack tool as a separate dotnet process and judges it by its exit code, its printed text
 * and the files it leaves. Run launches the process and returns the code with both output streams
 * joined, so the tests do not distinguish standard output from standard error. The round trip goes
 * through pack, inspect and unpack in that order, since each later command reads the container the
 * first one wrote. The other tests feed it bad input and expect exit code 1.
 */
using System.Diagnostics;
using PoleRunner.PackModel;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Campaigns.Tests;

public sealed class PackModelToolTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Pack_inspect_and_unpack_round_trip_the_files()
    {
        // File names are appended straight to this path, so it has to end in a separator. Without
        // one the tool would see "inputcoupon.obj" and the stored name checked below would differ.
        var input = _temp.Folder("input");
        File.WriteAllText(input + "coupon.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        File.WriteAllText(input + "coupon.mtl", "newmtl a\nmap_Kd logo.png\n");
        File.WriteAllBytes(input + "logo.png", TestPng.Rgba(1, 1, [9, 8, 7, 255]));
        File.WriteAllBytes(input + "back.jpg", [0xFF, 0xD8, 1, 2, 3]);
        var container = _temp.Root + "/coupon.bin";

        var pack = Run("pack", "--obj", input + "coupon.obj", "--mtl", input + "coupon.mtl", "--image", input + "logo.png", "--image", input + "back.jpg", "--out", container);
        Assert.Equal(0, pack.Code);

        var inspect = Run("inspect", container);
        Assert.Equal(0, inspect.Code);
        Assert.Contains("N = ", inspect.Output);
        Assert.Contains("ObjName = \"coupon.obj\"", inspect.Output);
        // Images are numbered from zero in the order of the --image arguments, so the second one
        // given, back.jpg, is [1].
        Assert.Contains("[1] Name = \"back.jpg\"", inspect.Output);

        var output = _temp.Root + "/output";
        Assert.Equal(0, Run("unpack", container, output).Code);
        foreach (var name in new[] { "coupon.obj", "coupon.mtl", "logo.png", "back.jpg" })
        {
            Assert.Equal(File.ReadAllBytes(input + name), File.ReadAllBytes(Path.Combine(output, name)));
        }

        // Unpacking writes this file in addition to the four that went in.
        Assert.True(File.Exists(Path.Combine(output, "serialized.bat")));
    }

    [Fact]
    public void Failures_exit_with_one()
    {
        var container = _temp.Root + "/broken.bin";
        File.WriteAllBytes(container, [10, 0, 0, 0, 1, 2]);

        // One container of six bytes has to fail for both readers. The next two runs cover an
        // input file that does not exist and a command the tool does not know.
        Assert.Equal(1, Run("unpack", container, _temp.Root + "/out").Code);
        Assert.Equal(1, Run("inspect", container).Code);
        Assert.Equal(1, Run("pack", "--obj", "missing.obj", "--mtl", "x", "--out", _temp.Root + "/x.bin").Code);
        Assert.Equal(1, Run("frobnicate").Code);
    }

    [Theory]
    [InlineData("a\u001b[31mred.obj", 0L, "\"a\\u001b[31mred.obj\"")]
    [InlineData("../up.obj", 0L, "not a plain file name")]
    [InlineData("model.obj", 50L, "outside 0..10")]
    public void Inspect_escapes_names_and_fails_for_what_unpack_would_refuse(string objName, long mtlLocation, string shown)
    {
        // With no images and a fixed material name, only the object name or the material location
        // can cause the refusal. The 10 given to Build below is the upper bound that the third row
        // expects in the message, where location 50 lies outside 0..10.
        var index = new Zendry.IdentificationStructure { ObjName = objName, MtlName = "model.mtl", MtlLocation = mtlLocation, ImageInfo = [] };
        var container = _temp.Root + "/hostile.bin";
        File.WriteAllBytes(container, Containers.Build(10, index));

        var inspect = Run("inspect", container);

        Assert.Equal(1, inspect.Code);
        Assert.Contains(shown, inspect.Output);
        Assert.DoesNotContain('\u001b', inspect.Output);
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool sits beside the packing library it references.
        start.ArgumentList.Add(Path.Combine(Path.GetDirectoryName(typeof(ContainerPacker).Assembly.Location)!, "PoleRunner.PackModel.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: the tool would block on a full error pipe while
        // this side still waited for its output to close.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
