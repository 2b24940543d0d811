using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using Zendry.UI;

namespace Zendry;

/// <summary>
/// Brings the stored campaigns into memory: each loading pass walks the stored document in order and, one
/// campaign at a time while the selection gallery waits for data, appends a loaded record with its logo
/// texture and starts the background load of its model. A pass never does heavy work on the main thread:
/// the logo is decoded and the model's files are read and parsed on workers.
/// </summary>
public sealed class LoadAllCampaigns : Behaviour
{
    private static LoadAllCampaigns? _instance;

    /// <summary>The loaded campaigns, in stored-document order.</summary>
    public DownloadStructureOnMemory? OnMemoryData;

    /// <summary>True when no loading pass is running.</summary>
    public bool LoadComplete = true;

    /// <summary>The longest side of a logo that is loaded (16 MiB of pixels); a larger logo stays blank.</summary>
    public const int LogoMaxSide = 2048;

    /// <summary>What the loaded campaigns may hold together in logo pixels and model text.</summary>
    public CampaignMemoryBudget Budget = new();

    /// <summary>How many passes may run before a merge stops starting passes that would repeat a waiting one.</summary>
    public const int MostPassesAlive = 4;

    private int _alive;
    private int _waiting;
    private bool _overLoadBoundTold;

    private readonly HashSet<string?> _loadedIds = new(StringComparer.Ordinal);

    private readonly UnloadableLogos _unloadableLogos = new();

    /// <summary>The number of loading passes running now.</summary>
    public static int TotalLoadCount;

    /// <summary>The live loader of the running engine, looked up in the scene when the cached one is gone.</summary>
    public static LoadAllCampaigns? GetInstance
    {
        get
        {
            if (_instance is { IsAlive: true } live && live.Engine == Engine.Current)
            {
                return live;
            }

            _instance = Engine.Current?.FindFirst<LoadAllCampaigns>();
            return _instance;
        }
    }

    /// <summary>Starts a loading pass without a merge.</summary>
    public void LoadDataRequest() => StartRoutine(LoadData());

    /// <summary>One loading pass over the stored document.</summary>
    public IEnumerator LoadData()
    {
        _alive++;
        _waiting++;
        while (!DownloadDataStructure.HasCampaigns(DocumentDownloader.GetInstance?._existingData))
        {
            yield return null;
        }

        yield return Wait.Seconds(1.8f);
        _waiting--;
        OnMemoryData ??= new DownloadStructureOnMemory();
        var position = -1;
        LoadComplete = false;
        TotalLoadCount++;

        // The array of this moment: a merge during the pass puts in a new one and does not change this walk.
        var records = DocumentDownloader.GetInstance?._existingData.data ?? [];
        var mostLoaded = ReplyLimits.For(Engine).MostStored;
        foreach (var x in records)
        {
            position++;
            var list = OnMemoryData.MemoryDataList;

            // Passed over at once: a campaign loaded already (a pass after each merge would otherwise spend a
            // frame on every stored campaign again), and one whose id was refused when its document arrived
            // (a record merged by another way is still never loaded).
            if (IsLoaded(list, x.campaignId) || !CampaignIdRule.IsAccepted(x.campaignId))
            {
                continue;
            }

            if (list.Count >= mostLoaded)
            {
                // Only a store written with a larger bound holds more; the rest stays on disk, unloaded.
                if (!_overLoadBoundTold)
                {
                    _overLoadBoundTold = true;
                    Log.Line($"{records.Length - position} stored campaigns not loaded: at most {mostLoaded} are loaded");
                }

                break;
            }

            // Taken one frame after a frame in which the selection gallery was seen waiting for data.
            bool seen;
            do
            {
                seen = LoadImagesOnCouponSelectionPanel.Loading;
                yield return null;
            }
            while (!seen);

            // An overlapping pass may have appended it during the wait.
            if (IsLoaded(list, x.campaignId))
            {
                continue;
            }

            var record = NewRecord(x);
            var decoded = new LogoImage();
            var decode = DecodeLogo(CouponPaths.Logo(Engine, x.campaignId), decoded);
            if (!decode.IsCompleted)
            {
                yield return decode;
            }

            // The record may have been appended by an overlapping pass while the logo was decoded.
            if (IsLoaded(list, x.campaignId))
            {
                if (decoded.Taken is { } taken)
                {
                    Budget.ReturnLogo(taken.Width, taken.Height);
                }

                continue;
            }

            if (decoded.Image is { } image)
            {
                record.Logo!.Replace(image.Width, image.Height, image.Pixels!);
            }

            // Tagged with the record's place in the list, which it takes just below.
            StartModelLoad(CouponPaths.ModelFolder(Engine, x.campaignId), list.Count);

            Log.Line("loaded campaign: " + x.campaignId);
            list.Add(record);
            _loadedIds.Add(x.campaignId);
            yield return Wait.Seconds(0.3f);
            yield return null;
        }

        TotalLoadCount--;
        LoadComplete = TotalLoadCount == 0;
        _alive--;
    }

    /// <summary>
    /// True when a new pass would only repeat one that is still waiting to start: that one takes the stored
    /// document when its wait ends, newer merges included, and a later pass would walk the same campaigns
    /// after it. Below a few running passes every merge still starts its own; a server that makes the sync
    /// merge thousands of times would otherwise leave thousands of passes walking thousands of campaigns.
    /// </summary>
    public bool PassWouldRepeat => _alive >= MostPassesAlive && _waiting > 0;

    // Every pass asks this at each stored campaign, in each frame: a lookup, not a walk of thousands of records.
    private bool IsLoaded(List<DownloadStructureOnMemorySingleData> list, string? campaignId)
    {
        if (_loadedIds.Count != list.Count)
        {
            _loadedIds.Clear();
            foreach (var r in list)
            {
                _loadedIds.Add(r.CampaignId);
            }
        }

        return _loadedIds.Contains(campaignId);
    }

    /// <summary>The model loader's completion: the record at <paramref name="index"/> gets the model, kept inactive across loads.</summary>
    public void ModelLoaded(SceneObject model, int index)
    {
        var list = OnMemoryData?.MemoryDataList;
        if (list is null || index < 0 || index >= list.Count)
        {
            Log.Line($"model {model.Name} arrived for no loaded campaign (position {index})");
            Engine.Destroy(model);
            return;
        }

        list[index].Asset3d = model;
        Engine.KeepAcrossLoads(model);
        Log.Line(model.Name);
        model.SetActive(false);
    }

    /// <summary>The campaign's model at a position, loading it at once if it has not arrived; none while a pass runs.</summary>
    public SceneObject? GetAsset3d(int index)
    {
        if (!LoadComplete || OnMemoryData is null)
        {
            return null;
        }

        var record = OnMemoryData.MemoryDataList[index];
        if (record.Asset3d is { } loaded)
        {
            return loaded;
        }

        if (!CampaignIdRule.IsAccepted(record.CampaignId))
        {
            return null;
        }

        var folder = CouponPaths.ModelFolder(Engine, record.CampaignId!);
        if (ObjFileUnpacker.GetInstance.GetIdfStruct(folder) is { } index3d)
        {
            try
            {
                if (Budget.TakeModel(new FileInfo(folder + index3d.ObjName).Length, folder + index3d.ObjName))
                {
                    record.Asset3d = ModelLoader.Load(folder + index3d.ObjName, folder + index3d.MtlName, Engine);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                Log.Line($"model of campaign {record.CampaignId} could not be loaded: {e.Message}");
            }
        }

        if (record.Asset3d is not { } model)
        {
            return null;
        }

        Engine.KeepAcrossLoads(model);
        model.SetActive(false);
        Log.Line(model.Name);
        return model;
    }

    /// <summary>The model of the first loaded record with the same campaign id; none when there is none.</summary>
    public SceneObject? GetAsset3D(DownloadStructureOnMemorySingleData data)
    {
        var list = OnMemoryData?.MemoryDataList;
        var index = list?.FindIndex(r => string.Equals(r.CampaignId, data.CampaignId, StringComparison.Ordinal)) ?? -1;
        return index < 0 ? null : GetAsset3d(index);
    }

    private static DownloadStructureOnMemorySingleData NewRecord(in DownloadDocumentFormat x) => new()
    {
        CampaignId = x.campaignId,
        CompanyName = x.companyName,
        Description = x.description,
        CouponCode = x.couponCode,
        Url = x.url,
        TotalCoupons = x.totalCoupons,
        CampaignLength = x.campaignLength,
        WinningFrequency = x.winningFrequency,
        TargetCountry = x.targetCountry,
        Instruction = x.instruction,
        Timestamp = x.timestamp,
        Logo = UnreadableTexture(x.campaignId),
    };

    // Drawn textures only: the renderer drops the pixels once it has uploaded them.
    private static Texture2D UnreadableTexture(string? campaignId)
    {
        var texture = Texture2D.Solid(1, 1, Color.White);
        texture.Readable = false;
        texture.Name = "logo " + campaignId;
        return texture;
    }

    // Reads and decodes the logo on a worker; the routine puts the image into the texture once the task has ended.
    // A file that is no logo (undecodable, or too large a side) is read and logged once in a run.
    private Task DecodeLogo(string path, LogoImage decoded) => Pool.Run(
        () => _unloadableLogos.Load(path, bytes =>
        {
            if (ImageDecoder.ReadSize(bytes) is not { } size)
            {
                decoded.Image = ImageDecoder.Decode(bytes, path);
                return decoded.Image is not null;
            }

            if (size.Width > LogoMaxSide || size.Height > LogoMaxSide)
            {
                // A few hundred bytes of PNG may declare 8192 x 8192: 256 MiB for one gallery tile.
                Log.Line($"logo {path} not loaded: size {size.Width}x{size.Height} is over {LogoMaxSide} on a side");
                return false;
            }

            // Past the budget the file is not at fault: a later pass may try it again.
            if (!Budget.TakeLogo(size.Width, size.Height, path))
            {
                return true;
            }

            decoded.Image = ImageDecoder.Decode(bytes, path);
            if (decoded.Image is null)
            {
                Budget.ReturnLogo(size.Width, size.Height);
                return false;
            }

            decoded.Taken = size;
            return true;
        }),
        "decode logo " + path);

    // The side file and the OBJ file are read on a worker too; the loader then parses there and calls back on the main thread.
    private void StartModelLoad(string folder, int position)
    {
        var engine = Engine;
        _ = Pool.Run(
            () =>
            {
                if (ObjFileUnpacker.GetInstance.GetIdfStruct(folder) is not { } index)
                {
                    return;
                }

                try
                {
                    if (Budget.TakeModel(new FileInfo(folder + index.ObjName).Length, folder + index.ObjName))
                    {
                        ModelLoader.LoadInBackground(folder + index.ObjName, folder + index.MtlName, ModelLoaded, position, engine);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Line($"model in {folder} not loaded: {e.Message}");
                }
            },
            "start model load " + folder);
    }

    private IWorkPool Pool => BackgroundWork.Of(Engine);

    private sealed class LogoImage
    {
        public Texture2D? Image;

        // The pixels taken from the budget for it, given back when the image is not kept.
        public (int Width, int Height)? Taken;
    }
}
