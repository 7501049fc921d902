using System.Numerics;
using Medivex.Content.Traffic;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

/// <summary>
/// A traffic car seen from near and far: close up every part draws; past the small-part distance the body
/// still draws but its wheels and lamps do not, so a distant car costs one draw call instead of six.
/// </summary>
[Collection("Game")]
public sealed class TrafficCarDrawTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(30f, true)]
    [InlineData(TrafficBuilder.SmallPartDrawDistance - 10f, true)]
    [InlineData(TrafficBuilder.SmallPartDrawDistance + 10f, false)]
    [InlineData(900f, false)]
    public void WheelsAndLampsDrawOnlyWithinTheSmallPartDistance(float distance, bool smallPartsDrawn)
    {
        var manager = TrafficBuilder.Build(fx.Scene, new List<MapTrafficData>(), new TrafficBuildOptions { WithSounds = false });
        var car = ObjectRecipe.Copy(manager.CarTemplates[0].VehicleObj, null)!;
        car.SetActive(true);
        var hazardOn = car.Transform.Find("HazardLightsOn")!;
        hazardOn.LocalPosition = Vector3.Zero; // as when the car is knocked off

        var camObj = fx.Create("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 2000f;
        camObj.Transform.Position = new Vector3(0, 1f, -distance);
        RenderWorld.Of(fx.Scene).CullAll();

        var renderers = car.GetComponentsInChildren<MeshRenderer>();
        int wheels = 0, lamps = 0;
        foreach (var r in renderers)
        {
            string name = r.SceneObject.Name;
            if (name == "Body") Assert.True(r.IsVisible, $"body at {distance}");
            else if (name == "Wheel") { wheels++; Assert.Equal(smallPartsDrawn, r.IsVisible); }
            else if (name.StartsWith("HazardLights", StringComparison.Ordinal)) { lamps++; Assert.Equal(smallPartsDrawn, r.IsVisible); }
        }
        Assert.Equal(4, wheels);
        Assert.Equal(2, lamps);
    }
}
