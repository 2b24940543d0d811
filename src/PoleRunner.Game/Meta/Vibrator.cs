using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

/// <summary>The vibration pulse used for feedback; does nothing while vibration is switched off.</summary>
public static class Vibrator
{
    private static Engine? _engine;
    private static IVibration? _service;

    public static void Vibrate(long ms)
    {
        if (Setting.Instance is not { isVibe: true })
        {
            return;
        }

        Service()?.Vibrate(ms);
    }

    // The device service is looked up on first use (again only if the engine was replaced).
    private static IVibration? Service()
    {
        var engine = Engine.Current;
        if (!ReferenceEquals(engine, _engine))
        {
            _engine = engine;
            _service = null;
        }

        return _service ??= engine?.TryGetService<IVibration>();
    }
}
