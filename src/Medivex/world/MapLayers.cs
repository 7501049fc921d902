using Medivex.Engine;

namespace Medivex.World;

/// <summary>
/// The engine layers and tags the city uses. Layer numbers are fixed here so every part of the game agrees;
/// <see cref="Register"/> names them in the process-wide layer table (idempotent).
/// </summary>
public static class MapLayers
{
    public const int Road = 8;
    public const int Building = 9;
    public const int Props = 10;
    public const int Detail = 11;
    public const int Fire = 12;
    /// <summary>The engine's built-in "Water" layer.</summary>
    public const int Water = 4;

    public const string RoadName = "Road";
    public const string BuildingName = "Building";
    public const string PropsName = "Props";
    public const string DetailName = "Detail";
    public const string FireName = "Fire";

    public const string BuildingTag = "Building";
    public const string ObstacleTag = "Obstacle";
    public const string WaterTag = "Water";
    public const string DestinationTag = "Destination";
    public const string FPSDestinationTag = "FPSDestination";
    public const string HospitalDestinationTag = "HospitalDestination";

    public static void Register()
    {
        LayerMask.SetLayerName(Road, RoadName);
        LayerMask.SetLayerName(Building, BuildingName);
        LayerMask.SetLayerName(Props, PropsName);
        LayerMask.SetLayerName(Detail, DetailName);
        LayerMask.SetLayerName(Fire, FireName);
    }

    /// <summary>Suggested per-layer draw distances (world units) for the game camera: windows and props fade out first.</summary>
    public static float[] CullDistances(float far)
    {
        var d = new float[32];
        d[Building] = MathF.Min(far, 700f);
        d[Props] = MathF.Min(far, 320f);
        d[Detail] = MathF.Min(far, 320f);
        return d;
    }
}
