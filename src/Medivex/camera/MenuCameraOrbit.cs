using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// Behind the main menu the camera circles the city slowly, looking down at the streets. Runs after all frame
/// updates while the camera manager is in its menu mode, in real time so a paused clock does not stop it.
/// The centre is the active map's spawn point unless <see cref="UseSpawnAsCentre"/> is off.
/// </summary>
public sealed class MenuCameraOrbit : Component
{
    public Vector3 Centre;
    public bool UseSpawnAsCentre = true;

    /// <summary>World units from the centre, horizontally.</summary>
    public float Radius = 150f;

    /// <summary>World units above the centre.</summary>
    public float Height = 48f;

    /// <summary>Height above the centre that the camera looks at.</summary>
    public float LookHeight = 6f;

    /// <summary>Degrees per real second; a full circle takes about two minutes.</summary>
    public float DegreesPerSecond = 3f;

    /// <summary>Current orbit angle, degrees (0 = south of the centre looking north).</summary>
    public float Angle = 35f;

    /// <summary>Far plane while orbiting, so the whole city shows; the driving camera keeps its own.</summary>
    public float MenuFarPlane = 1200f;

    private Camera? camera;
    private float drivingFar = -1f;
    private bool mapShown;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var manager = CameraManager.Instance;
        bool inMenu = manager == null || manager.CurrentCameraMode == CameraMode.Menu;
        if (camera == null) return;
        if (!inMenu)
        {
            if (drivingFar > 0f) { camera.FarClipPlane = drivingFar; drivingFar = -1f; }
            return;
        }
        if (drivingFar < 0f) { drivingFar = camera.FarClipPlane; camera.FarClipPlane = MathF.Max(drivingFar, MenuFarPlane); }
        if (!mapShown) ShowMenuMap();

        Angle = MathUtil.Wrap360(Angle + DegreesPerSecond * Time.UnscaledDeltaTime);
        Vector3 centre = OrbitCentre();
        float a = Angle * MathUtil.Deg2Rad;
        var position = centre + new Vector3(MathF.Sin(a) * -Radius, Height, MathF.Cos(a) * -Radius);
        var look = centre + new Vector3(0f, LookHeight, 0f);
        camera.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(look - position, Vector3.UnitY));
    }

    private Vector3 OrbitCentre()
    {
        if (!UseSpawnAsCentre) return Centre;
        var gm = GameManager.Instance;
        if (gm == null) return Centre;
        int map = gm.ActiveMapID;
        return map >= 0 && map < gm.SpawnPositions.Count && gm.SpawnPositions[map] != null ? gm.SpawnPositions[map].Position : Centre;
    }

    /// <summary>At start-up no map is active yet; the menu shows the current one so there is a city to circle.
    /// A city still being built (its entry empty) is waited for: the menu shows its backdrop until then.</summary>
    private void ShowMenuMap()
    {
        var gm = GameManager.Instance;
        if (gm == null) { mapShown = true; return; }
        // A level being entered shows its city itself, a few pieces per loading frame.
        if (gm.IsEnteringLevel) return;
        for (int i = 0; i < gm.MapObjects.Count; i++)
            if (gm.MapObjects[i] != null && gm.MapObjects[i].ActiveSelf) { mapShown = true; return; }
        int id = gm.ActiveMapID;
        if (id >= 0 && id < gm.MapObjects.Count && gm.MapObjects[id] == null) return;
        mapShown = true;
        gm.SetMap(id);
        StartupTimes.Mark("menu city shown");
    }
}
