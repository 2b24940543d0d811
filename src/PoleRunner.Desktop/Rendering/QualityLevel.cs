namespace PoleRunner.Desktop.Rendering;

/// <summary>One step of drawing quality: multisampled edges, shadows, and the share of the window's resolution the 3D scene is drawn at.</summary>
internal readonly record struct QualityLevel(string Name, bool Multisample, bool Shadows, float Scale)
{
    /// <summary>From the full look down: multisampling goes first, then shadows, then resolution.</summary>
    public static readonly QualityLevel[] Steps =
    [
        new("high", Multisample: true, Shadows: true, Scale: 1f),
        new("no multisampling", Multisample: false, Shadows: true, Scale: 1f),
        new("no shadows", Multisample: false, Shadows: false, Scale: 1f),
        new("75% resolution", Multisample: false, Shadows: false, Scale: 0.75f),
        new("60% resolution", Multisample: false, Shadows: false, Scale: 0.6f),
    ];

    /// <summary>The step the Low choice always draws.</summary>
    public const int LowStep = 3;
}
