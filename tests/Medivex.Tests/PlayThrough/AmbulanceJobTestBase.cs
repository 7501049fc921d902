using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The whole game with its cities, and the steps of an ambulance job as a player takes them. Where a player
/// would drive or walk somewhere, these helpers put the vehicle or the walker there and let the real physics
/// report the arrival through the triggers; every button is pressed through the interface.
/// </summary>
public abstract class AmbulanceJobTestBase : GameTestBase
{
    protected AmbulanceJobTestBase(bool withSounds = false) : base(withSounds: withSounds, withMaps: true)
    {
        // The same job order and sites on every run.
        Jobs.Random = new Random(15);
        Sites.Random = new Random(15);
    }

    protected MissionController Jobs => Game.Missions!.Controller;
    protected AmbulanceMissionManager Sites => Game.Missions!.Sites;
    protected global::Medivex.Missions.JobHud Hud => Game.Missions!.Hud;
    protected AmbulanceMissionObject Site => Sites.CurrentMissionObject!;
    protected VehicleData Vehicle => VehicleManager.Instance!.GetActiveVehicle()!;

    protected void WaitForOffer() => RunUntil(() => Jobs.IsOfferShown, 31 * 60, "a job offer");

    /// <summary>Waits for an offer and accepts it with the accept button.</summary>
    protected Mission AcceptNextJob()
    {
        WaitForOffer();
        var mission = Jobs.CurrentMission!;
        Click("AcceptMissionButton");
        Assert.True(Jobs.IsInMission);
        return mission;
    }

    /// <summary>
    /// Puts the active vehicle, standing still, at <paramref name="point"/>, its left (driver's) side facing
    /// away from <paramref name="awayFrom"/>, and runs physics steps.
    /// </summary>
    protected void PlaceVehicle(Vector3 point, Vector3 awayFrom, int frames = 3)
    {
        var root = Vehicle.Container!.Transform;
        var toSide = new Vector3(awayFrom.X - point.X, 0, awayFrom.Z - point.Z);
        float bestYaw = 0, best = float.NegativeInfinity;
        for (int yaw = 0; yaw < 360; yaw += 5)
        {
            var right = Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, yaw, 0));
            float d = Vector3.Dot(right, toSide);
            if (d > best) { best = d; bestYaw = yaw; }
        }
        root.Rotation = MathUtil.FromEuler(0, bestYaw, 0);
        root.Position = point + new Vector3(0, 0.4f, 0);
        var rb = Vehicle.SelfRigidbody!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Host.RunFrames(frames);
    }

    /// <summary>Puts the walking player at <paramref name="point"/> and runs a few frames (the walker settles to its eye height).</summary>
    protected void PlaceWalker(Vector3 point)
    {
        Manager.Player!.Transform.Position = point + new Vector3(0, 1.5f, 0);
        Host.RunFrames(4);
    }

    /// <summary>Accepts a job and drives to its site: the brief then asks the player to get out.</summary>
    protected Mission ArriveAtSite()
    {
        var mission = AcceptNextJob();
        PlaceVehicle(Site.Destination.Position, Site.Human.Transform.Position);
        Assert.Equal(MissionController.BriefGetOut, Hud.Brief.Current);
        Assert.Same(Site.FPSDestination, Jobs.MissionTarget);
        return mission;
    }

    /// <summary>From the site's kerb: out, to the patient, the asked tool used, the stretcher taken and used.</summary>
    protected void TreatAndLoadOntoStretcher()
    {
        GetOut();
        PlaceWalker(Site.FPSDestination.Position);
        Click("OpenToolsButton");
        Click(ToolButton(Site.Tool));
        Assert.Equal(MissionController.BriefUseTool, Hud.Brief.Current);
        Click("UseToolButton");
        Host.RunFrames(1);
        Assert.True(Jobs.IsHealingDone);
        Assert.Equal(MissionController.BriefTakeStretcher, Hud.Brief.Current);
        Click("OpenToolsButton");
        Click("StretcherButton");
        Host.RunFrames(1);
        Assert.Equal(MissionController.BriefUseStretcher, Hud.Brief.Current);
        Click("UseToolButton");
        Host.RunFrames(1);
        Assert.True(Jobs.PersonIsOnStretcher);
        Assert.Equal(MissionController.BriefToAmbulance, Hud.Brief.Current);
    }

    /// <summary>Wheels the patient to the ambulance's loading trigger: the player is back at the wheel.</summary>
    protected void LoadPatient()
    {
        PlaceWalker(Game.Missions!.LoadingTrigger.Transform.Position + new Vector3(0, -1.5f, 0));
        RunUntil(() => Jobs.PersonIsInAmbulance, 10, "the patient loaded");
        Assert.True(Manager.IsInVehicleMode);
        Assert.Equal(MissionController.BriefToHospital, Hud.Brief.Current);
    }

    /// <summary>A whole job from the offer to the hospital.</summary>
    protected Mission CompleteJob()
    {
        var mission = ArriveAtSite();
        TreatAndLoadOntoStretcher();
        LoadPatient();
        DriveToHospital();
        Assert.False(Jobs.IsInMission);
        return mission;
    }

    protected void DriveToHospital()
    {
        var hospital = Sites.HospitalDestination!;
        Assert.True(hospital.SceneObject.ActiveInHierarchy);
        PlaceVehicle(hospital.Position + new Vector3(0, -1f, 0), hospital.Position + Vector3.UnitX);
        RunUntil(() => !Jobs.IsInMission, 10, "the job won at the hospital");
    }

    protected static string ToolButton(FPSToolType tool) => tool switch
    {
        FPSToolType.MED_KIT => "MedkitButton",
        FPSToolType.DEFIBRILLATOR => "DefibrillatorButton",
        FPSToolType.SYRINGE => "SyringeButton",
        FPSToolType.STRETCHER => "StretcherButton",
        _ => "EmptyHandsButton",
    };
}
