using Medivex.Missions.Ambulance;
using Medivex.Ads;
using System.Collections;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Ui;

using Medivex.Vehicles;
using Medivex.Cameras;
using Medivex.Traffic;
using Medivex.Controls;
namespace Medivex.Core;

public sealed partial class GameManager
{
    /// <summary>Name under which the level-enter routine runs.</summary>
    public const string LevelEnterRoutineName = "LevelEnterRoutine";

    /// <summary>Traffic each map is filled to on entry, by map id; maps beyond the list get none.</summary>
    public static readonly int[] TrafficTargets = { 150, 100 };

    /// <summary>Spawn attempts allowed per wanted car before the fill gives up (the lane network may be full).</summary>
    public const int TrafficSpawnAttemptsPerCar = 20;

    private static readonly WaitForSecondsRealtime HalfSecondReal = new(0.5f);

    /// <summary>True while the level-enter routine runs.</summary>
    public bool IsEnteringLevel { get; private set; }

    /// <summary>Whether the last level entry asked the player for a control scheme.</summary>
    public bool ControlSelectionAsked { get; private set; }

    public void SetMap(int MapID) => SetMap(MapID, buildNow: true);

    /// <summary>
    /// Makes <paramref name="MapID"/> the active map and shows it. With <paramref name="buildNow"/> off a city not
    /// built yet is left to the level-enter routine, which builds it in stages under the loading screen.
    /// </summary>
    public void SetMap(int MapID, bool buildNow)
    {
        ShowWorldAgain();
        ShowPendingPieces();
        ShowMap(MapID, buildNow);
    }

    private void ShowMap(int MapID, bool buildNow)
    {
        if (buildNow || BuildMapStep == null) EnsureMapBuilt?.Invoke(MapID);
        ActiveMapID = MapID;
        // The city already on show stays on: hiding and showing it again takes all its static colliders out of
        // the physics world and puts them back, a long frame on the way into the level.
        for (int i = 0; i < MapObjects.Count; i++) if (i != MapID) MapObjects[i]?.SetActive(false);
        if (MapID >= 0 && MapID < MapObjects.Count) MapObjects[MapID]?.SetActive(true);
        TrafficLaneManager.Instance?.SetActiveMap(MapID);
    }

    // Time a frame of the loading screen spends putting a city's pieces on show before it gives the frame back.
    private const double ShowSliceMs = 8;

    /// <summary>
    /// Triangles from which a mesh collider has a loading frame to itself: putting its triangles into the physics
    /// world costs a few microseconds each, so one hillside's terrain is already a good part of a frame.
    /// </summary>
    public const int HeavyColliderTriangles = 1000;

    private readonly List<SceneObject> piecesToShow = new();
    // The plain static colliders held back from each piece until it is on: piece i's are those before
    // pieceCollidersEnd[i] (and from the previous piece's end).
    private readonly List<Collider> collidersToEnable = new();
    private readonly List<int> pieceCollidersEnd = new();
    private readonly List<Collider> colliderScratch = new();
    private int piecesShown, collidersEnabled;

    /// <summary>
    /// Makes a city just built (still hidden) the active map with its pieces coming on a few at a time over the
    /// loading screen's frames, and their static colliders after them, one by one: each collider goes into the
    /// physics world as it is switched on, and for a whole city at once that is one long frame. A big mesh collider
    /// gets a frame of its own. Nothing drives in the city yet (the vehicles are hidden, no traffic).
    /// </summary>
    private IEnumerator ShowMapInSlices(int mapId)
    {
        var root = mapId >= 0 && mapId < MapObjects.Count ? MapObjects[mapId] : null;
        ShowPendingPieces();
        if (root == null || root.ActiveSelf)
        {
            ShowMap(mapId, buildNow: true);
            yield break;
        }
        // The pieces are the children of the city's plain groups (blocks, trees...), each group coming on before its
        // own pieces. A group with components of its own comes on whole, as one piece: those may look over their
        // children when they start (the loose props' manager lists its props).
        var groups = root.Transform;
        for (int g = 0; g < groups.ChildCount; g++)
        {
            var group = groups.GetChild(g).SceneObject;
            if (!group.ActiveSelf) continue;
            group.SetActive(false);
            if (group.Components.Count > 0)
            {
                AddPieceToShow(group, holdColliders: true);
                continue;
            }
            AddPieceToShow(group, holdColliders: false);
            var children = group.Transform;
            for (int i = 0; i < children.ChildCount; i++)
            {
                var piece = children.GetChild(i).SceneObject;
                if (!piece.ActiveSelf) continue;
                piece.SetActive(false);
                AddPieceToShow(piece, holdColliders: true);
            }
        }
        ShowMap(mapId, buildNow: true);
        yield return null;
        var slice = WorkSlice.StartNow();
        bool worked = false;
        while (piecesShown < piecesToShow.Count)
        {
            int end = pieceCollidersEnd[piecesShown];
            piecesToShow[piecesShown++].SetActive(true);
            Physics.ApplyPendingChanges();
            worked = true;
            while (collidersEnabled < end)
            {
                var collider = collidersToEnable[collidersEnabled];
                bool heavy = collider is MeshCollider { TriangleCount: >= HeavyColliderTriangles };
                if (heavy && worked)
                {
                    yield return null;
                    slice.Restart();
                }
                collidersEnabled++;
                if (collider.IsDestroyed) continue;
                collider.Enabled = true;
                // Its shapes are made now, inside this slice; left to the next physics step they would all land
                // in one frame however finely the pieces were spread.
                Physics.ApplyPendingChanges();
                worked = true;
                if (heavy || slice.Used(ShowSliceMs))
                {
                    yield return null;
                    slice.Restart();
                    worked = false;
                }
            }
            if (piecesShown < piecesToShow.Count && slice.Used(ShowSliceMs))
            {
                yield return null;
                slice.Restart();
                worked = false;
            }
        }
        ClearPiecesToShow();
    }

    /// <summary>Queues a hidden piece; with <paramref name="holdColliders"/> its plain static colliders are switched off until it is on.</summary>
    private void AddPieceToShow(SceneObject piece, bool holdColliders)
    {
        piecesToShow.Add(piece);
        if (holdColliders && IsPlainScenery(piece))
        {
            colliderScratch.Clear();
            piece.GetComponentsInChildren(true, colliderScratch);
            for (int i = 0; i < colliderScratch.Count; i++)
            {
                var c = colliderScratch[i];
                if (!c.Enabled || !c.SceneObject.ActiveSelf) continue;
                c.Enabled = false;
                collidersToEnable.Add(c);
            }
            colliderScratch.Clear();
        }
        pieceCollidersEnd.Add(collidersToEnable.Count);
    }

    private readonly List<Component> componentScratch = new();

    // Only the colliders of pieces that hold nothing but colliders and renderers are held back (the blocks' buildings,
    // ground and terrain): anything else in a piece (a body, a prop's or a road's own logic, a trigger's handler) may
    // expect its colliders from the moment it starts, or switch some of them itself.
    private bool IsPlainScenery(SceneObject piece)
    {
        componentScratch.Clear();
        piece.GetComponentsInChildren(true, componentScratch);
        bool plain = true;
        for (int i = 0; i < componentScratch.Count && plain; i++)
            plain = componentScratch[i] is Collider or MeshRenderer;
        componentScratch.Clear();
        return plain;
    }

    private void ClearPiecesToShow()
    {
        piecesToShow.Clear();
        collidersToEnable.Clear();
        pieceCollidersEnd.Clear();
        piecesShown = 0;
        collidersEnabled = 0;
    }

    /// <summary>What can cover the whole view, so that the world behind it need not be drawn.</summary>
    [Flags]
    public enum WorldCover
    {
        None = 0,
        /// <summary>The loading screen of a level entry.</summary>
        Loading = 1,
        /// <summary>The main menu's backdrop while it is still opaque (its city not shown yet).</summary>
        MenuBackdrop = 2,
    }

    private WorldCover worldCovers;
    // The camera that draws nothing while covered, and how it drew before.
    private Camera? coveredCamera;
    private int coveredCullingMask;
    private CameraClear coveredClearMode;

    /// <summary>What covers the view now; while anything does, the main camera draws neither the world nor the sky.</summary>
    public WorldCover WorldCovers => worldCovers;

    /// <summary>
    /// Marks the view covered (or no longer covered) by <paramref name="cover"/>. While any cover is on, the main
    /// camera culls nothing and only clears: an opaque screen over it would hide all of it, and under a software
    /// renderer a frame that draws the city (or only the sky) there costs as much as one that shows it.
    /// </summary>
    public void SetWorldCovered(WorldCover cover, bool covered)
    {
        worldCovers = covered ? worldCovers | cover : worldCovers & ~cover;
        if (worldCovers != WorldCover.None && coveredCamera == null)
        {
            var camera = Camera.Main;
            if (camera == null) return;
            coveredCamera = camera;
            coveredCullingMask = camera.CullingMask;
            coveredClearMode = camera.ClearMode;
            camera.CullingMask = 0;
            camera.ClearMode = CameraClear.SolidColor;
        }
        else if (worldCovers == WorldCover.None && coveredCamera != null)
        {
            coveredCamera.CullingMask = coveredCullingMask;
            coveredCamera.ClearMode = coveredClearMode;
            coveredCamera = null;
        }
    }

    private void HideWorldBehindLoading() => SetWorldCovered(WorldCover.Loading, true);

    private void ShowWorldAgain() => SetWorldCovered(WorldCover.Loading, false);

    /// <summary>Puts on show at once whatever pieces and colliders a slice-by-slice showing left off (a routine cut short).</summary>
    private void ShowPendingPieces()
    {
        while (piecesShown < piecesToShow.Count) piecesToShow[piecesShown++].SetActive(true);
        while (collidersEnabled < collidersToEnable.Count)
        {
            var c = collidersToEnable[collidersEnabled++];
            if (!c.IsDestroyed) c.Enabled = true;
        }
        ClearPiecesToShow();
    }

    /// <summary>Starts the level-enter routine. Callers start it only from the level selection and the respawn.</summary>
    public void EnterGame() => StartRoutine(LevelEnterRoutineName, LevelEnterRoutine());

    /// <summary>
    /// Loading screen, optional interstitial, traffic, vehicle, driving mode, camera, then the in-game screen.
    /// Its half-second waits are real time, so a paused clock never holds the loading screen up.
    /// </summary>
    public IEnumerator LevelEnterRoutine()
    {
        IsEnteringLevel = true;
        ShowWorldAgain();
        ShowPendingPieces();
        var screens = ScreenManager.Instance;

        // 1. Loading screen.
        VehicleManager.Instance?.HideAllVehicles();
        screens?.SetScreen(ScreenManager.ScreenType.Loading, true);
        RefreshCrossPromotion();
        // The loading screen covers the whole view: the world behind it is not drawn until the player's camera is
        // in place, so its frames (and the ten of step 6) are short, and a half-built city is never seen. Meshes
        // still go to the GPU ahead of their first drawing meanwhile.
        HideWorldBehindLoading();
        StartupTimes.Mark("level entry: loading screen");
        // A city not built yet is built now, a stage per frame, while the loading bar moves.
        if (BuildMapStep != null && ActiveMapID >= 0 && ActiveMapID < MapObjects.Count && MapObjects[ActiveMapID] == null)
        {
            while (BuildMapStep(ActiveMapID)) yield return null;
            // The build's last stage (the city's own steps) had this frame; showing it starts in the next.
            yield return null;
            var show = ShowMapInSlices(ActiveMapID);
            while (show.MoveNext()) yield return null;
            yield return null;
            StartupTimes.Mark("level entry: city on show");
        }
        yield return HalfSecondReal;
        StartupTimes.Mark("level entry: first wait over");

        // 2–5. Interstitial, and the fuel top-up that goes with it.
        bool topUpFuel = false;
        var ads = AdMob_Manager.Instance;
        if (InterstitialWanted && !IsAndroidTVBuild)
        {
            ads?.LoadInterstitial(true, false);
            float waited = 0f;
            while (ads != null && !ads.IntIsReady && ads.IntIsLoading && waited <= MaxInterstitialWaitTime)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
            bool timedOut = ads != null && !ads.IntIsReady && ads.IntWantedVisible && ads.IntIsLoading;
            if (!timedOut)
            {
                yield return WaitForEndOfFrame.Instance;
                yield return HalfSecondReal;
                topUpFuel = true;
            }
        }
        else
        {
            yield return HalfSecondReal;
        }
        if (topUpFuel) TopUpFuel();
        StartupTimes.Mark("level entry: second wait over");

        // 6. Let the frame settle before the heavy spawning.
        ads?.CancelInterstitial();
        for (int i = 0; i < 10; i++) yield return WaitForEndOfFrame.Instance;

        // 7. Traffic.
        StartupTimes.Mark("level entry: traffic");
        FillTraffic();
        StartupTimes.Mark("level entry: traffic filled");
        yield return null;

        // 8. The player's vehicle.
        var vehicles = VehicleManager.Instance;
        if (vehicles != null && ActiveMapID >= 0 && ActiveMapID < SpawnPositions.Count && SpawnPositions[ActiveMapID] != null)
        {
            var spawn = SpawnPositions[ActiveMapID];
            vehicles.SpawnActiveVehicle(spawn.Position, spawn.Rotation);
            vehicles.SaveDriveDistance();
            StartupTimes.Mark("level entry: vehicle spawned");
        }
        AccelerometerManager.Instance?.SetCalibrationAngle();
        yield return null;

        // 9. Driving mode and camera.
        SetVehicleMode(true);
        var camera = CameraManager.Instance;
        if (camera != null)
        {
            camera.SetCameraAngle(camera.CameraAngle, false);
            camera.SetInitialCamera();
        }
        ControlSelectionAsked = WantsControlSelection();
        StartupTimes.Mark("level entry: driving mode");

        // 10. Hand over to the player, the world drawn again from this frame on.
        ShowWorldAgain();
        if (AlwaysAskVehicleSelection)
        {
            screens?.SetScreen(ScreenManager.ScreenType.BikeSelect, true);
            SetPausedState(true);
        }
        else
        {
            screens?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        }
        if (ControlSelectionAsked)
        {
            // Shown on top of the screen of step 10 so it stays up until the player chooses; the choice
            // closes it, shows the in-game screen and resumes.
            screens?.SetScreen(ScreenManager.ScreenType.ControlSelect, false);
            SetPausedState(true);
        }
        yield return null;

        // 11.
        DoctorMenuModel?.SetActive(false);
        IsEnteringLevel = false;
    }

    private bool WantsControlSelection()
    {
        bool controller = InputManager.Instance?.IsControllerActive ?? false;
        if (AlwaysAskControlSelection && !controller) return true;
        if (!AskControlSelectionFirstLaunch) return false;
        var analytics = SaveDataManager.Instance?.PlayerAnalytics;
        return analytics != null && !analytics.HasSelectedControls;
    }

    private static void TopUpFuel()
    {
        var fuel = FuelManager.Instance;
        if (fuel == null) return;
        float half = fuel.MaxFuelFreeplay * 0.5f;
        if (fuel.Fuel < half) fuel.Fuel = half;
    }

    private void FillTraffic()
    {
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null || ActiveMapID < 0 || ActiveMapID >= TrafficTargets.Length) return;
        int target = TrafficTargets[ActiveMapID];
        // Bounded: a lane network without room for the target must not hang the loading screen.
        int attemptsLeft = Math.Max(0, target - traffic.TotalAIVehicles) * TrafficSpawnAttemptsPerCar;
        while (traffic.TotalAIVehicles < target && attemptsLeft-- > 0)
            traffic.SpawnRandomTrafficVehicle();
        if (traffic.TotalAIVehicles < target)
            Log.Warning($"Traffic fill stopped at {traffic.TotalAIVehicles} of {target} cars: no free lane spot found.");
    }

    /// <summary>Tears the current level down; used when leaving to the main menu and before a respawn.</summary>
    public void CleanupLevel()
    {
        ShowWorldAgain();
        SetPausedState(false);
        CameraManager.Instance?.SetCameraMode(CameraMode.Menu);
        VehicleManager.Instance?.CleanupVehicles();
        var traffic = TrafficLaneManager.Instance;
        if (traffic != null)
        {
            traffic.DespawnAllTraffic();
            traffic.ClearMonitoredTransforms();
        }
        MissionController.Instance?.FinishMission();
        LevelCleanedUp?.Invoke();
        ClearTouchInput();
    }

    /// <summary>After a level's clean-up (main menu or respawn): job managers drop their offers and jobs.</summary>
    public event Action? LevelCleanedUp;
}
