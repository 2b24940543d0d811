namespace PoleRunner.Platform.Models;

/// <summary>Refuses a model that crosses one of the <see cref="ContentLimits"/>: the whole model, with an error that names the limit.</summary>
internal static class ModelLimit
{
    /// <exception cref="InvalidDataException">The count is over the limit.</exception>
    public static void ThrowIfOver(long count, long limit, string what)
    {
        if (count > limit)
        {
            throw new InvalidDataException($"more than {limit} {what}");
        }
    }
}
