using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

/// <summary>
/// Builds the level's track before the first frame: one opening patch, then regular patches in list order
/// from a random start (wrapping around), then the finish area; sets the progress bar's length and the
/// stack's starting colour.
/// </summary>
public sealed class LevelManager : Behaviour
{
    private const int LastEasyLevel = 10;

    public SceneObject[] InitialTemplatesEasy = [];
    public SceneObject[] objectTemplatesEasy = [];
    public SceneObject[] InitialTemplatesHard = [];
    public SceneObject[] objectTemplatesHard = [];
    public Transform objectParent = null!;
    public List<SceneObject> obList = [];
    public float patchSize;
    public int maxPatches;
    public float currentZPos;
    public SceneObject finishLine = null!;
    public int templateCount;
    public int startingPatch;

    private SceneObject[] _initial = [];
    private SceneObject[] _regular = [];

    private GameRandom Random => Engine.GetService<GameRandom>();

    protected override void OnStart()
    {
        var easy = StoredProgress.Level(Engine.GetService<IPreferences>()) <= LastEasyLevel;
        _initial = easy ? InitialTemplatesEasy : InitialTemplatesHard;
        _regular = easy ? objectTemplatesEasy : objectTemplatesHard;

        templateCount = _regular.Length - 1;
        startingPatch = Random.Range(0, templateCount);
        CreateInitial();
        CreateLevel();

        finishLine.Transform.Position = new Vector3(0, 0, currentZPos);
        UIManager.Instance.levelProgSlider.MaxValue = currentZPos;

        var firstGate = obList[1].Transform.GetChild(0).Owner.GetComponent<ColorSwitch>()!;
        PoleStack.Instance.SwitchColor(NextColor(firstGate.colorId));
    }

    /// <summary>The colour id after <paramref name="colorId"/>: 0 follows 3.</summary>
    public static int NextColor(int colorId) => colorId + 1 > 3 ? 0 : colorId + 1;

    public void CreateInitial()
    {
        // The last opening template is never drawn (index 0 when there is only one).
        var index = Random.Range(0, _initial.Length - 1);
        Place(_initial[index]);
    }

    public void CreateLevel()
    {
        for (var i = 0; i < maxPatches; i++)
        {
            Place(_regular[startingPatch]);
            startingPatch = startingPatch < templateCount ? startingPatch + 1 : 0;
        }
    }

    private void Place(SceneObject template)
    {
        var patch = Instantiate(template, objectParent);
        patch.Transform.Position = new Vector3(0, 0, currentZPos);
        currentZPos += patchSize;
        obList.Add(patch);
    }
}
