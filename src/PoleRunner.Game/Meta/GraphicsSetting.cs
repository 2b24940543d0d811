using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

/// <summary>The settings screen's graphics quality control: each press moves Auto, High, Low, Auto..., stored at once.</summary>
public sealed class GraphicsSetting : Behaviour
{
    public Label qualityText = null!;

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    /// <summary>The stored choice.</summary>
    public GraphicsQuality Quality => GraphicsQualitySetting.Read(Prefs);

    /// <summary>Moves to the next choice and shows it.</summary>
    public void NextQuality()
    {
        var next = Quality switch
        {
            GraphicsQuality.Auto => GraphicsQuality.High,
            GraphicsQuality.High => GraphicsQuality.Low,
            _ => GraphicsQuality.Auto,
        };
        GraphicsQualitySetting.Write(Prefs, next);
        Show();
    }

    protected override void OnStart() => Show();

    private void Show() => qualityText.Text = Quality switch
    {
        GraphicsQuality.High => "HIGH",
        GraphicsQuality.Low => "LOW",
        _ => "AUTO",
    };
}
