using Medivex.Engine;

namespace Medivex.Save;

/// <summary>
/// Every key the game keeps in the preference store, whoever owns it. Use these names instead of
/// literals so a key is spelled once.
/// </summary>
public static class PrefKeys
{
    /// <summary>Text: the stored <see cref="SettingsStore"/> (owner <see cref="SaveDataManager"/>).</summary>
    public const string SavedDataSettings = nameof(SaveDataManager.SaveDataTypes.SavedData_Settings);

    /// <summary>Text: the stored <see cref="AnalyticsStore"/> (owner <see cref="SaveDataManager"/>).</summary>
    public const string SavedDataAnalytics = nameof(SaveDataManager.SaveDataTypes.SavedData_Analytics);

    /// <summary>Integer: the chosen camera angle (owner: camera manager); read only when present.</summary>
    public const string CameraAngle = "CameraAngle";

    /// <summary>Float, miles: total distance driven (owner: vehicle manager).</summary>
    public const string DriveDistance = "DriveDistance";

    /// <summary>Float, seconds: total time driven (owner: vehicle manager).</summary>
    public const string DriveTime = "DriveTime";

    /// <summary>Prefix of the per-vehicle distance keys; see <see cref="DriveDistanceOf"/>.</summary>
    public const string DriveDistancePrefix = "DriveDistance_";

    /// <summary>Text: the device id (owner: analytics), written once when absent.</summary>
    public const string DeviceID = "DeviceID";

    /// <summary>Text: the cached cross-promotion data (owner: cross-promotion manager).</summary>
    public const string RURAdvertData = "RURAdvertData";

    /// <summary>Integer, always 1: the installed-games events were sent (owner: cross-promotion manager).</summary>
    public const string RURTotalGamesLogged = "RURTotalGamesLogged";

    /// <summary>Largest mileage and play time the store accepts (far beyond any real play; guards against damage).</summary>
    public const double MaxMiles = 1e9, MaxSeconds = 1e10;

    /// <summary>
    /// Tells the store which numbers are sane for the keys above: distances and times are finite and not
    /// negative. Called before any owner reads its keys; a stored value outside loads as the key's default.
    /// </summary>
    public static void ApplyLimits()
    {
        Prefs.Limit(DriveDistance, 0, MaxMiles);
        Prefs.Limit(DriveDistancePrefix, 0, MaxMiles, isPrefix: true);
        Prefs.Limit(DriveTime, 0, MaxSeconds);
    }

    /// <summary>Float, miles: distance driven in the roster vehicle <paramref name="vehicleId"/>.</summary>
    public static string DriveDistanceOf(int vehicleId) =>
        DriveDistancePrefix + vehicleId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
