namespace Medivex.Save;

/// <summary>
/// The player's stored statistics. Users change the fields in place and then ask
/// <see cref="SaveDataManager"/> to save. The field order is the stored member order.
/// </summary>
[Serializable]
public sealed class AnalyticsStore
{
    public int TotalPlays;
    public float TotalPlayTime;
    public int TotalLaunches;
    public int TotalCompleted;
    public int TotalFailed;
    public int TotalSkipped;
    public int TotalRetries;

    /// <summary>Roster index of the vehicle chosen last.</summary>
    public int LastSelectedVehicleID;

    public int TotalLevelsUnlocked = 1;

    /// <summary>Ambulance and fire jobs completed; drives vehicle unlocks.</summary>
    public int TotalJobsCompleted;

    /// <summary>Fire jobs failed.</summary>
    public int TotalJobsFailed;

    // Kept for the stored layout; per-vehicle miles live under their own preference keys.
    public float MileageVehicle0;
    public float MileageVehicle1;
    public float MileageVehicle2;
    public float MileageVehicle3;

    public bool HasSeenIntroTutorial;

    /// <summary>The player has picked a control scheme on the control selection screen.</summary>
    public bool HasSelectedControls;
}
