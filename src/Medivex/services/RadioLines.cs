namespace Medivex.Services;

/// <summary>
/// Every dispatch radio line: who speaks and what is said, the one table the subtitles read. The words match
/// the recordings in assets/sounds/radio (made from the same lines by make_radio_lines.sh).
/// </summary>
public static class RadioLines
{
    public sealed record Line(SoundList Sound, string Speaker, string Text)
    {
        /// <summary>The subtitle as shown: the speaker in bold, then the words.</summary>
        public string Subtitle { get; } = "[b]" + Speaker + ":[/b] " + Text;
    }

    public static readonly Line[] All =
    {
        new(SoundList.Radio_PromptJob1, "Dispatch", "Dispatch to fire crew. Smoke reported from a building. Please respond."),
        new(SoundList.Radio_PromptJob2, "Dispatch", "Fire crew, a caller reports flames in the city. Are you available?"),
        new(SoundList.Radio_PromptJob3, "Dispatch", "All fire units, a new fire has been reported. Please respond."),
        new(SoundList.Radio_PromptJob4, "Control", "Control here. Smoke is rising across town. We need a crew on it."),
        new(SoundList.Radio_AcceptJob1, "Crew", "Copy that. Fire crew en route."),
        new(SoundList.Radio_AcceptJob2, "Crew", "Received. Heading to the marked location now."),
        new(SoundList.Radio_OnScene1, "Crew", "Fire crew on scene. Get the hose ready."),
        new(SoundList.Radio_OnScene2, "Dispatch", "You are at the location. Get out and put the fire out."),
        new(SoundList.Radio_Random1, "Dispatch", "All units, traffic is heavy in the city centre. Drive with care."),
        new(SoundList.Radio_Random2, "Control", "Control to all units, radio check. Stay safe out there."),
        new(SoundList.Radio_AmbulancePrompt1, "Dispatch", "Dispatch to ambulance. A patient needs help in the city. Please respond."),
        new(SoundList.Radio_AmbulancePrompt2, "Control", "Ambulance crew, a caller reports a person down. Are you available?"),
        new(SoundList.Radio_AmbulanceAccept1, "Crew", "Copy that. Ambulance en route."),
        new(SoundList.Radio_AmbulanceAccept2, "Crew", "Received. On our way to the patient."),
        new(SoundList.Radio_AmbulanceOnScene, "Crew", "Ambulance on scene. Going to the patient."),
    };

    /// <summary>The line of a radio sound, or null for any other sound.</summary>
    public static Line? Of(SoundList sound)
    {
        foreach (var line in All) if (line.Sound == sound) return line;
        return null;
    }
}
