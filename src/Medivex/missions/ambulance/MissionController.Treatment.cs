using System.Collections;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Services;
using Medivex.Vehicles;

namespace Medivex.Missions.Ambulance;

// The phases of a running job: arrival at the site, on foot to the patient, the treatment with the asked
// tool, the stretcher, loading the patient, and the drive to the hospital. The contact handlers call these.
public partial class MissionController
{
    public const string HealingRoutine = "handleHealing";
    public const string DamageRoutine = "setVehicleDamage";

    public const string BriefGetOut = "Get out from the ambulance and go to the injured person.";
    public const string BriefGoToPerson = "Go to the injured person.";
    public const string BriefSyringe = "Take syringe to inject the person.";
    public const string BriefDefibrillator = "Take defibrillator to get back the person.";
    public const string BriefMedKit = "Take med kit to heal the person.";
    public const string BriefUseTool = "Use the tool";
    public const string BriefTakeStretcher = "Good job. Now take stretcher.";
    public const string BriefUseStretcher = "Use the stretcher";
    public const string BriefToAmbulance = "Awesome. Take the person to the ambulance.";
    public const string BriefToHospital = "Go to the hospital before time is up.";

    /// <summary>The ambulance's loading trigger ("AmbulanceDestination"), active from the stretcher to loading.</summary>
    public SceneObject? LoadingTrigger;

    /// <summary>The carried stretcher's patient figures.</summary>
    public WheeledStretcher? Stretcher;

    private static readonly WaitForSeconds TwoSeconds = new(2f);

    /// <summary>While driving, the ambulance pulled into the site's trigger.</summary>
    public void AmbulanceCameToDestination()
    {
        var site = CurrentSite;
        if (!_isInMission || site == null || _personIsOnStretcher || _personIsInAmbulance) return;
        ShowPointerByName("out");
        Hud?.Brief.Set(BriefGetOut);
        SetMarker(site.Destination, false);
        site.FPSDestination.SceneObject.SetActive(true);
        _missionTargetTransform = site.FPSDestination;
        VehicleManager.Instance?.BrakeCar();
        PlayRadio(SoundList.Radio_AmbulanceOnScene, 1);
    }

    /// <summary>While driving, the ambulance left the site's trigger again.</summary>
    public void AmbulanceLeftDestination()
    {
        var site = CurrentSite;
        if (!_isInMission || site == null || _personIsOnStretcher || _personIsInAmbulance) return;
        StopRoutine(HealingRoutine);
        SetMarker(site.Destination, true);
        site.FPSDestination.SceneObject.SetActive(false);
        _missionTargetTransform = site.Destination;
        Hud?.Brief.Set(_currentMission?.objective ?? "");
        ShowPointerByName("nothing");
    }

    /// <summary>On foot, the player reached the patient.</summary>
    public void FPSCameToDestination()
    {
        var site = CurrentSite;
        if (!_isInMission || site == null || _personIsOnStretcher) return;
        SetMarker(site.FPSDestination, false);
        site.Destination.SceneObject.SetActive(false);
        HideGetInOutButton();
        StopRoutine(HealingRoutine);
        StartRoutine(HealingRoutine, HandleHealing(site));
    }

    /// <summary>On foot, the player walked away from the patient.</summary>
    public void FPSLeftFromDestination()
    {
        var site = CurrentSite;
        if (!_isInMission || site == null || _personIsOnStretcher) return;
        StopRoutine(HealingRoutine);
        SetMarker(site.FPSDestination, true);
        Hud?.Brief.Set(BriefGoToPerson);
        ShowPointerByName("nothing");
    }

    private IEnumerator HandleHealing(AmbulanceMissionObject site)
    {
        var gm = GameManager.Instance;
        if (gm == null) yield break;
        var tool = site.Tool;

        if (!_isHealingDone)
        {
            while (true)
            {
                // 1. Ask for the site's tool.
                switch (tool)
                {
                    case FPSToolType.SYRINGE: Hud?.Brief.Set(BriefSyringe); break;
                    case FPSToolType.DEFIBRILLATOR: Hud?.Brief.Set(BriefDefibrillator); break;
                    case FPSToolType.MED_KIT: Hud?.Brief.Set(BriefMedKit); break;
                }
                ShowPointerByName("tools");
                // 2. Wait for the tools panel.
                while (!ToolsPanelOpen(gm)) yield return null;
                // 3. Point at the right tool.
                SoundList sound = SoundList.Bandage;
                switch (tool)
                {
                    case FPSToolType.SYRINGE: ShowPointerByName("syringe"); sound = SoundList.Syringe; break;
                    case FPSToolType.DEFIBRILLATOR: ShowPointerByName("defibrillator"); sound = SoundList.Defibrillator; break;
                    case FPSToolType.MED_KIT: ShowPointerByName("medkit"); break;
                }
                // 4. The right tool in hand, or the panel closed with another.
                bool right = false;
                while (true)
                {
                    if (gm.SelectedTool == tool) { right = true; break; }
                    if (!ToolsPanelOpen(gm)) break;
                    yield return null;
                }
                if (!right) continue;
                // 5. Use it.
                Hud?.Brief.Set(BriefUseTool);
                ShowPointerByName("use");
                gm.IsToolUsed = false;
                // 6. Wait for the use button with the tool still in hand.
                bool used = false;
                while (true)
                {
                    if (gm.SelectedTool != tool) break;
                    if (gm.IsToolUsed)
                    {
                        var eye = gm.Player?.GetCameraPosition() ?? default;
                        SoundManager.Instance?.PlaySound(sound, eye, 1f, 1f, false);
                        _isHealingDone = true;
                        used = true;
                        break;
                    }
                    yield return null;
                }
                if (used) break;
            }
        }

        // Phase B: the stretcher.
        while (true)
        {
            if (gm.SelectedTool != FPSToolType.STRETCHER)
            {
                Hud?.Brief.Set(BriefTakeStretcher);
                ShowPointerByName("tools");
                while (!ToolsPanelOpen(gm)) yield return null;
                ShowPointerByName("stretcher");
                bool restart = false;
                while (true)
                {
                    if (gm.SelectedTool == FPSToolType.STRETCHER) break;
                    if (!ToolsPanelOpen(gm)) { restart = true; break; }
                    yield return null;
                }
                if (restart) continue;
            }
            ShowPointerByName("use");
            Hud?.Brief.Set(BriefUseStretcher);
            gm.IsToolUsed = false;
            bool done = false;
            while (true)
            {
                if (gm.SelectedTool != FPSToolType.STRETCHER) break;
                if (gm.IsToolUsed) { done = true; break; }
                yield return null;
            }
            if (done) break;
        }

        // The patient is on the stretcher.
        _personIsOnStretcher = true;
        ToolsButton?.SetActive(false);
        ShowPointerByName("nothing");
        site.Human.SetActive(false);
        site.FPSDestination.SceneObject.SetActive(false);
        Stretcher?.ShowHumanById(site.HumanTypeIndex);
        Hud?.Brief.Set(BriefToAmbulance);
        gm.ToolsPanel?.SetActive(false);
        if (LoadingTrigger != null)
        {
            LoadingTrigger.SetActive(true);
            _missionTargetTransform = LoadingTrigger.Transform;
        }
    }

    private static bool ToolsPanelOpen(GameManager gm) => gm.ToolsPanel != null && gm.ToolsPanel.ActiveSelf;

    /// <summary>On foot, the player (or the stretcher) reached the ambulance's loading trigger with the patient.</summary>
    public void AmbulanceDestinationReached()
    {
        if (!_isInMission || !_personIsOnStretcher || _personIsInAmbulance) return;
        LoadingTrigger?.SetActive(false);
        _personIsInAmbulance = true;
        var hospital = (_ambulanceMissionManager ?? AmbulanceMissionManager.Instance)?.HospitalDestination;
        if (hospital != null)
        {
            hospital.SceneObject.SetActive(true);
            _missionTargetTransform = hospital;
        }
        Stretcher?.HideHumans();
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.SelectToolByType(FPSToolType.NONE);
            gm.SetVehicleMode(true);
        }
        StartDamageArming();
        Hud?.Brief.Set(BriefToHospital);
    }

    private void StartDamageArming()
    {
        StopRoutine(DamageRoutine);
        StartRoutine(DamageRoutine, SetVehicleDamage());
    }

    private IEnumerator SetVehicleDamage()
    {
        yield return TwoSeconds;
        _canDamage = true;
    }

    /// <summary>Turns the marker model (the first mesh renderer on the trigger or under it) on or off; the trigger stays.</summary>
    private static void SetMarker(Transform trigger, bool on)
    {
        var r = trigger.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        if (r != null) r.Enabled = on;
    }
}
