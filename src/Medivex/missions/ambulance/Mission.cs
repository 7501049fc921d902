namespace Medivex.Missions.Ambulance;

/// <summary>The kinds of ambulance job; the kind picks the job site.</summary>
public enum MissionType
{
    ACCIDENT_INJURED = 0,
    SICK = 1,
    CRIME_INJURED = 2,
    FIRE_INJURED = 3,
}

/// <summary>
/// One ambulance job as the scene defines it. The record is shared by every run of the job and is never
/// changed while playing: a run's time is <see cref="durationInSeconds"/> plus its site's extra seconds.
/// </summary>
public sealed class Mission
{
    public MissionType type;
    public string name = "";
    /// <summary>The offer's text and the brief while driving to the site.</summary>
    public string objective = "";
    /// <summary>Base time allowed, seconds; 0 or less: no countdown.</summary>
    public int durationInSeconds;
    /// <summary>Reported with a won job; the game has no currency.</summary>
    public int reward;
    public int winTarget;
    public string longInfo = "";
    public string shortInfo = "";
    /// <summary>The message of a lost job and the body of the time-out pop-up.</summary>
    public string failedText = "";
    public string cause = "";
    public string profile = "";

    public bool IsAccidentMission => type == MissionType.ACCIDENT_INJURED;

    /// <summary>The four jobs the game ships with, one of each kind.</summary>
    public static Mission[] Defaults() =>
    [
        new Mission
        {
            type = MissionType.ACCIDENT_INJURED, name = "Road accident", durationInSeconds = 90, reward = 100,
            objective = "A driver is hurt in a crash. Get to the scene fast!",
            failedText = "The injured driver did not reach the hospital in time.",
        },
        new Mission
        {
            type = MissionType.SICK, name = "Collapse", durationInSeconds = 90, reward = 80,
            objective = "Someone has collapsed in the street. Hurry!",
            failedText = "The patient did not reach the hospital in time.",
        },
        new Mission
        {
            type = MissionType.CRIME_INJURED, name = "Assault", durationInSeconds = 90, reward = 120,
            objective = "A person was attacked and is bleeding. Go and help!",
            failedText = "The victim did not reach the hospital in time.",
        },
        new Mission
        {
            type = MissionType.FIRE_INJURED, name = "Burns", durationInSeconds = 100, reward = 150,
            objective = "Someone was hurt in a fire. Mind the flames!",
            failedText = "The burns victim did not reach the hospital in time.",
        },
    ];
}
