namespace PoleRunner.Platform.Services;

/// <summary>A reply body was longer than the request allowed; the request ends as a connection error.</summary>
public sealed class ReplyTooLargeException(string message) : IOException(message);
