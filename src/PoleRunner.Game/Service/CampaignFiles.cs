using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;

namespace Zendry;

/// <summary>
/// Downloads one campaign's logo and packed model into its folders; the files are written on background
/// workers, and the routine waits for its own writes (not the class-wide completion flag, which another
/// routine's write may set).
/// </summary>
public static class CampaignFiles
{
    /// <summary>A timed routine: the logo, then the model, each skipped when its address may not be fetched.</summary>
    public static IEnumerator Fetch(Engine engine, DownloadDocumentFormat x, RefusedRecords refused)
    {
        if (!refused.AllowsId(x))
        {
            yield break;
        }

        if (refused.AllowsAddress(x.logo, "logo", x.campaignId))
        {
            var logo = ServerRequest.Send(engine, x.logo, ReplyLimits.For(engine).Logo);
            if (logo is not null)
            {
                yield return Wait.For(logo);
                if (ServerRequest.Replied(logo))
                {
                    var folder = CouponPaths.Of(engine, CouponConstants.LogoPath) + CouponConstants.Slash + x.campaignId;
                    Directory.CreateDirectory(folder);
                    var write = ObjFileUnpacker.GetInstance.WriteBytes(folder + CouponConstants.Slash + CouponConstants.LogoName, logo.Bytes);
                    if (!write.IsCompleted)
                    {
                        yield return write;
                    }

                    if (!write.Result)
                    {
                        Log.Line($"logo of campaign {x.campaignId} not stored: it could not be written to {folder}");
                    }
                }
                else
                {
                    Log.Line($"logo of campaign {x.campaignId} not fetched: {logo.Error}");
                }

                logo.Dispose();
            }
        }

        if (refused.AllowsAddress(x.asset3d, "model", x.campaignId))
        {
            var model = ServerRequest.Send(engine, x.asset3d, ReplyLimits.For(engine).Container);
            if (model is not null)
            {
                yield return Wait.For(model);
                if (ServerRequest.Replied(model))
                {
                    var folder = CouponPaths.ModelFolder(engine, x.campaignId);
                    Directory.CreateDirectory(folder);
                    var unpack = ObjFileUnpacker.GetInstance.UnpackAndWrite(folder, model.Bytes);
                    if (!unpack.IsCompleted)
                    {
                        yield return unpack;
                    }

                    // The unpacker fails quietly on most damage; the campaign stays, without a model.
                    if (!unpack.Result)
                    {
                        Log.Line($"model of campaign {x.campaignId} not stored: the {model.Bytes.Length}-byte container from {x.asset3d} could not be unpacked");
                    }
                }
                else
                {
                    Log.Line($"model of campaign {x.campaignId} not fetched: {model.Error}");
                }

                model.Dispose();
            }
        }
    }
}
