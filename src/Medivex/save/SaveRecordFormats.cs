/*
 * Builds one layout per save record as a chain of calls, each pairing a member's stored name with
 * the getter and setter that move its value. SaveDataManager hands these layouts to its encode and
 * decode steps, which call Serialize and Deserialize on them. The layouts hold no player data, so
 * one shared instance serves every load and save. Member names come from nameof, so renaming a
 * store member also changes its stored name, and values saved under the old name are then ignored
 * on loading.
 */
namespace Medivex.Save;

/// <summary>
/// The stored layouts of the two save records. Names here are part of the stored data: never rename them.
/// Records are written with bare class names; reading matches a class by its name without namespace, so
/// records written by earlier builds (which named the classes with the "Medivex.Save." namespace) still load.
/// </summary>
internal static class SaveRecordFormats
{
    /// <summary>
    /// Written into each record and its enum member; FromRecord compares only the type name, not
    /// this.
    /// </summary>
    public const string LibraryName = "Medivex, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Must stay free of a namespace: FromRecord cuts a stored "Medivex.Save.SettingsStore" down to
    /// "SettingsStore" before comparing it with this text.
    /// </summary>
    public const string SettingsTypeName = "SettingsStore";
    public const string AnalyticsTypeName = "AnalyticsStore";
    /// <summary>
    /// Labels the enum value on writing; ReadEnumValue takes the number without checking this name.
    /// </summary>
    public const string ControlMethodsTypeName = "ControlMethods";

    /// <summary>The look sensitivity's range; a stored value outside it loads as the default.</summary>
    public const float MinSensitivity = 10f, MaxSensitivity = 100f;

    /// <summary>
    /// The sensitivity limits apply in both directions: a stored 150 is logged and leaves the
    /// default from a new SettingsStore. An undefined ControlMethod number also keeps its default,
    /// but without a log entry.
    /// </summary>
    public static readonly SaveRecordLayout<SettingsStore> Settings =
        new SaveRecordLayout<SettingsStore>(SettingsTypeName, LibraryName)
            .Bool(nameof(SettingsStore.SoundEnabled), r => r.SoundEnabled, (r, v) => r.SoundEnabled = v)
            .Bool(nameof(SettingsStore.MusicEnabled), r => r.MusicEnabled, (r, v) => r.MusicEnabled = v)
            .Enum(nameof(SettingsStore.ControlMethod), ControlMethodsTypeName, r => r.ControlMethod, (r, v) => r.ControlMethod = v)
            .Bool(nameof(SettingsStore.IsRightHanded), r => r.IsRightHanded, (r, v) => r.IsRightHanded = v)
            .Float(nameof(SettingsStore.RotationSensitivity), r => r.RotationSensitivity, (r, v) => r.RotationSensitivity = v, MinSensitivity, MaxSensitivity);

    /// <summary>
    /// Only LastSelectedVehicleID has a narrowed range: -1 is refused, yet any large id passes, so
    /// loading does not prove that the vehicle exists. Adding a member keeps old records loadable,
    /// whereas changing one from Int to Float makes Expect throw and the whole record load as
    /// defaults.
    /// </summary>
    public static readonly SaveRecordLayout<AnalyticsStore> Analytics =
        new SaveRecordLayout<AnalyticsStore>(AnalyticsTypeName, LibraryName)
            .Int(nameof(AnalyticsStore.TotalPlays), r => r.TotalPlays, (r, v) => r.TotalPlays = v)
            .Float(nameof(AnalyticsStore.TotalPlayTime), r => r.TotalPlayTime, (r, v) => r.TotalPlayTime = v)
            .Int(nameof(AnalyticsStore.TotalLaunches), r => r.TotalLaunches, (r, v) => r.TotalLaunches = v)
            .Int(nameof(AnalyticsStore.TotalCompleted), r => r.TotalCompleted, (r, v) => r.TotalCompleted = v)
            .Int(nameof(AnalyticsStore.TotalFailed), r => r.TotalFailed, (r, v) => r.TotalFailed = v)
            .Int(nameof(AnalyticsStore.TotalSkipped), r => r.TotalSkipped, (r, v) => r.TotalSkipped = v)
            .Int(nameof(AnalyticsStore.TotalRetries), r => r.TotalRetries, (r, v) => r.TotalRetries = v)
            .Int(nameof(AnalyticsStore.LastSelectedVehicleID), r => r.LastSelectedVehicleID, (r, v) => r.LastSelectedVehicleID = v, 0, int.MaxValue)
            .Int(nameof(AnalyticsStore.TotalLevelsUnlocked), r => r.TotalLevelsUnlocked, (r, v) => r.TotalLevelsUnlocked = v)
            .Int(nameof(AnalyticsStore.TotalJobsCompleted), r => r.TotalJobsCompleted, (r, v) => r.TotalJobsCompleted = v)
            .Int(nameof(AnalyticsStore.TotalJobsFailed), r => r.TotalJobsFailed, (r, v) => r.TotalJobsFailed = v)
            .Float(nameof(AnalyticsStore.MileageVehicle0), r => r.MileageVehicle0, (r, v) => r.MileageVehicle0 = v)
            .Float(nameof(AnalyticsStore.MileageVehicle1), r => r.MileageVehicle1, (r, v) => r.MileageVehicle1 = v)
            .Float(nameof(AnalyticsStore.MileageVehicle2), r => r.MileageVehicle2, (r, v) => r.MileageVehicle2 = v)
            .Float(nameof(AnalyticsStore.MileageVehicle3), r => r.MileageVehicle3, (r, v) => r.MileageVehicle3 = v)
            .Bool(nameof(AnalyticsStore.HasSeenIntroTutorial), r => r.HasSeenIntroTutorial, (r, v) => r.HasSeenIntroTutorial = v)
            .Bool(nameof(AnalyticsStore.HasSelectedControls), r => r.HasSelectedControls, (r, v) => r.HasSelectedControls = v);
}
