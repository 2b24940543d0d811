using System.Collections;
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

/// <summary>Decorative traffic: places cars along the road beside the track before the first frame.</summary>
public sealed class Spawner : Behaviour
{
    private const float FirstCarZ = 15f;

    public SceneObject[] trafficCars = [];
    public float widthStart;
    public float widthEnd;
    public float roadlength;
    public float currentZ;

    protected override void OnStart()
    {
        currentZ = FirstCarZ;
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        var random = Engine.GetService<GameRandom>();
        var rotation = MathUtil.Euler(90, 0, 0);
        while (currentZ < roadlength)
        {
            var x = random.Range(widthStart, widthEnd);
            // The last car template is never drawn (the only one when there is one).
            var car = trafficCars[random.Range(0, trafficCars.Length - 1)];
            Engine.Instantiate(car, new Vector3(x, 0.5f, currentZ), rotation);
            currentZ += random.Range(20, 40);
            yield return Wait.Seconds(0.01f);
        }
    }
}
