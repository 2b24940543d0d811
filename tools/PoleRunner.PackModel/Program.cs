/*
 * Command line tool that packs model files into one container, unpacks a container into a folder,
 * or prints its index. The arguments select one command, whose return value becomes the exit code:
 * 0 for success, 1 for failure. Failures go through Fail to standard error, while results go to
 * standard output. A container holds a four-byte little-endian length N, N bytes of content, and
 * then the index up to the end.
 */
using System.Buffers.Binary;
using PoleRunner.PackModel;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using Zendry;

const string Usage = """
    usage:
      pack --obj FILE --mtl FILE [--image FILE]... --out FILE
      unpack CONTAINER FOLDER
      inspect CONTAINER
    """;

// Added before any command runs, so that what the command logs is shown.
Log.AddSink(new ConsoleLogSink());
try
{
    // The patterns also fix the argument count, so unpack without a folder falls through to the
    // usage text. Awaiting Unpack here keeps its exceptions inside the try.
    return args switch
    {
        ["pack", .. var rest] => Pack(rest),
        ["unpack", var container, var folder] => await Unpack(container, folder),
        ["inspect", var container] => Inspect(container),
        _ => Fail(Usage),
    };
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    return Fail(e.Message);
}

static int Pack(string[] options)
{
    string? obj = null, mtl = null, output = null;
    var images = new List<string>();
    for (var i = 0; i < options.Length; i += 2)
    {
        // Options come in pairs, so an odd count leaves the last one without a value: with three
        // arguments, i = 2 and there is no index 3.
        if (i + 1 >= options.Length)
        {
            return Fail($"{options[i]} needs a value");
        }

        var value = options[i + 1];
        switch (options[i])
        {
            // A repeated --obj, --mtl or --out replaces the earlier value, while --image adds up
            // in the order given.
            case "--obj": obj = value; break;
            case "--mtl": mtl = value; break;
            case "--image": images.Add(value); break;
            case "--out": output = value; break;
            default: return Fail($"unknown option {options[i]}");
        }
    }

    if (obj is null || mtl is null || output is null)
    {
        return Fail("pack needs --obj, --mtl and --out");
    }

    // Inputs are all read and packed before the output is opened, so a missing input leaves an
    // existing output file as it was. Part keeps only the file name, without its folder.
    var container = ContainerPacker.Pack(Part(obj), Part(mtl), [.. images.Select(Part)]);
    File.WriteAllBytes(output, container);
    Console.WriteLine($"packed {output}: {container.Length} bytes, {images.Count} image(s)");
    return 0;

    static ModelPart Part(string path) => new(Path.GetFileName(path), File.ReadAllBytes(path));
}

static async Task<int> Unpack(string container, string folder)
{
    Directory.CreateDirectory(folder);
    var folderPath = folder.EndsWith('/') ? folder : folder + "/";
    var written = await ObjFileUnpacker.GetInstance.UnpackAndWrite(folderPath, File.ReadAllBytes(container));
    return written ? 0 : Fail($"not every part of {container} was written");
}

// Prints the index with names quoted and escaped; exits with 1 for anything unpack would refuse.
static int Inspect(string container)
{
    var data = File.ReadAllBytes(container);
    if (data.Length < 4)
    {
        return Fail("shorter than four bytes");
    }

    var contentLength = BinaryPrimitives.ReadInt32LittleEndian(data);
    Console.WriteLine($"N = {contentLength}");
    // Subtracting on the right avoids overflow, which contentLength + 4 could cause near
    // int.MaxValue. A 100-byte file allows N up to 96, and 96 leaves an empty index.
    if (contentLength < 0 || contentLength > data.Length - 4)
    {
        return Fail($"N does not fit the {data.Length} bytes");
    }

    var result = IdentificationIndexReader.Decode(data.AsMemory(4 + contentLength), out var index);
    if (index is null)
    {
        return Fail(result == IndexDecodeResult.TooLarge
            ? $"index: {data.Length - 4 - contentLength} bytes, over the {IdentificationIndexReader.MaxBytes}-byte limit"
            : $"index: {result}");
    }

    Console.WriteLine($"ObjName = {PlainFileName.Quote(index.ObjName)}");
    Console.WriteLine($"Location = {index.Location}");
    Console.WriteLine($"MtlName = {PlainFileName.Quote(index.MtlName)}");
    Console.WriteLine($"MtlLocation = {index.MtlLocation}");
    if (index.ImageInfo is null)
    {
        Console.WriteLine("ImageInfo = none");
    }
    else
    {
        Console.WriteLine($"ImageInfo = {index.ImageInfo.Count} image(s)");
        for (var k = 0; k < index.ImageInfo.Count; k++)
        {
            Console.WriteLine($"  [{k}] Name = {PlainFileName.Quote(index.ImageInfo[k].Name)}, Location = {index.ImageInfo[k].Location}");
        }
    }

    // Locations are checked only when the names have no problem, so one problem is reported at a
    // time.
    var problem = ContainerCheck.NameProblem(index) ?? ContainerCheck.LocationProblem(index, contentLength);
    return problem is null ? 0 : Fail("unpack would refuse this container: " + problem);
}

static int Fail(string message)
{
    // Messages can carry arguments and text from a container, so they are cleaned before they
    // reach the terminal.
    Console.Error.WriteLine(LogText.Clean(message));
    return 1;
}
