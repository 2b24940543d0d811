namespace PoleRunner.Platform.Services;

/// <summary>What a server answered: the status code and the whole body.</summary>
/// <param name="StatusCode">The HTTP status code.</param>
/// <param name="Body">The reply body, possibly empty.</param>
public readonly record struct WebReply(long StatusCode, byte[] Body);
