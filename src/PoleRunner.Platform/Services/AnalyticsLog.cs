using System.Globalization;
using System.Text;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Analytics kept on the device: appends to <c>analytics.log</c> in the data folder one line per
/// event, the UTC time in ISO-8601, a tab and the event name; a user property is a line of four
/// fields: time, the word "property", name, value. Tabs and line breaks inside names and values become
/// spaces so every record stays one line.
/// </summary>
public sealed class AnalyticsLog : IAnalyticsSink
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "analytics.log";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private bool _failureLogged;

    /// <summary>Appends to <see cref="FileName"/> in <paramref name="folder"/>, stamping with <paramref name="clock"/> (the system clock when null).</summary>
    public AnalyticsLog(string folder, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Full path of the log file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void LogEvent(string name) => Append($"{Stamp()}\t{OneLine(name)}\n");

    /// <inheritdoc />
    public void SetUserProperty(string name, string value) =>
        Append($"{Stamp()}\tproperty\t{OneLine(name)}\t{OneLine(value)}\n");

    /// <summary>
    /// The sink's start-up check: opens or creates the file and checks that it can be written. Blocking
    /// file work; run it on a worker. Returns false (with one log line) when the file cannot be written.
    /// </summary>
    public bool Start()
    {
        lock (_gate)
        {
            try
            {
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                return file.CanWrite;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Analytics file {FilePath} cannot be written: {e.Message}");
                return false;
            }
        }
    }

    private string Stamp() =>
        _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string OneLine(string text) =>
        (text ?? "").Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');

    private void Append(string line)
    {
        lock (_gate)
        {
            try
            {
                File.AppendAllText(FilePath, line, Utf8NoBom);
                _failureLogged = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never stop the game; say so once per run of failures.
                if (!_failureLogged)
                {
                    _failureLogged = true;
                    Log.Line($"Analytics could not be written to {FilePath}: {e.Message}");
                }
            }
        }
    }
}
