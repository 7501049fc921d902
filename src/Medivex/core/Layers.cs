using Medivex.Engine;

namespace Medivex.Core;

/// <summary>
/// The engine layers the whole game uses, with their names and the masks built from them. The numbers are fixed
/// here so that world, vehicles, camera, traffic and player agree (and stay what they always were);
/// <see cref="Register"/> names them in the process-wide layer table (idempotent). Tags live in <see cref="Tags"/>.
/// </summary>
public static class Layers
{
    /// <summary>The engine's built-in "Water" layer: water volumes and their surfaces.</summary>
    public const int Water = 4;
    /// <summary>Roads, pavements, ground, terrain and river beds: what wheels and feet stand on.</summary>
    public const int Road = 8;
    public const int Building = 9;
    public const int Props = 10;
    /// <summary>Windows and other small detail that fades out first.</summary>
    public const int Detail = 11;
    /// <summary>Fire points of the fire sites.</summary>
    public const int Fire = 12;
    /// <summary>The player's vehicles.</summary>
    public const int Bike = 13;
    /// <summary>Traffic cars.</summary>
    public const int AIVehicles = 14;
    /// <summary>Loose cargo carried by the player's vehicles.</summary>
    public const int CargoItems = 15;
    /// <summary>Free-moving objects of the traffic kind: a traffic car knocked off by one of them takes a fixed mass.</summary>
    public const int DynamicAI = 16;
    /// <summary>The walking player's body as flames see it: a trigger that nothing but particle effects meets.</summary>
    public const int PlayerBody = 17;
    /// <summary>The camera's water probe: it meets water volumes and nothing else.</summary>
    public const int CameraProbe = 20;

    /// <summary>How many layers the engine has.</summary>
    public const int Count = 32;

    public const string WaterName = "Water";
    public const string RoadName = "Road";
    public const string BuildingName = "Building";
    public const string PropsName = "Props";
    public const string DetailName = "Detail";
    public const string FireName = "Fire";
    public const string BikeName = "Bike";
    public const string AIVehiclesName = "AIVehicles";
    public const string CargoItemsName = "CargoItems";
    public const string DynamicAIName = "DynamicAI";
    public const string PlayerBodyName = "PlayerBody";
    public const string CameraProbeName = "CameraProbe";

    public const int WaterMask = 1 << Water;
    public const int RoadMask = 1 << Road;
    public const int BuildingMask = 1 << Building;
    public const int PropsMask = 1 << Props;
    public const int BikeMask = 1 << Bike;
    public const int AIVehiclesMask = 1 << AIVehicles;
    public const int CargoItemsMask = 1 << CargoItems;
    public const int FireMask = 1 << Fire;
    public const int PlayerBodyMask = 1 << PlayerBody;
    public const int DynamicAIMask = 1 << DynamicAI;
    public const int CameraProbeMask = 1 << CameraProbe;

    /// <summary>What a walker may not walk through: buildings, props and every vehicle.</summary>
    public const int OnFootObstacleMask = BuildingMask | PropsMask | BikeMask | AIVehiclesMask;

    /// <summary>What blocks the way out of a vehicle: buildings, props and traffic (not the vehicle itself).</summary>
    public const int ExitVehicleObstacleMask = BuildingMask | PropsMask | AIVehiclesMask;

    /// <summary>What the tyres stand on: everything a ray may hit except the player's vehicles, cargo and probe-only layers.</summary>
    public static int TyreGroundMask => Physics.DefaultRaycastLayers & ~BikeMask & ~CargoItemsMask & ~CameraProbeMask;

    /// <summary>The ground under a vehicle, traffic left out: where a reset or a placement may stand.</summary>
    public static int StaticGroundMask => TyreGroundMask & ~AIVehiclesMask;

    public static void Register()
    {
        LayerMask.SetLayerName(Road, RoadName);
        LayerMask.SetLayerName(Building, BuildingName);
        LayerMask.SetLayerName(Props, PropsName);
        LayerMask.SetLayerName(Detail, DetailName);
        LayerMask.SetLayerName(Fire, FireName);
        LayerMask.SetLayerName(Bike, BikeName);
        LayerMask.SetLayerName(AIVehicles, AIVehiclesName);
        LayerMask.SetLayerName(CargoItems, CargoItemsName);
        LayerMask.SetLayerName(DynamicAI, DynamicAIName);
        LayerMask.SetLayerName(PlayerBody, PlayerBodyName);
        LayerMask.SetLayerName(CameraProbe, CameraProbeName);
    }

    /// <summary>Suggested per-layer draw distances (world units) for a camera: windows and props fade out first.</summary>
    public static float[] CullDistances(float far)
    {
        var d = new float[Count];
        d[Building] = MathF.Min(far, 700f);
        d[Props] = MathF.Min(far, 320f);
        d[Detail] = MathF.Min(far, 320f);
        return d;
    }
}
