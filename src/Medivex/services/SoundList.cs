namespace Medivex.Services;

/// <summary>The sounds the sound manager plays; the value is the index of the sound's source.</summary>
public enum SoundList
{
    WaterSplash = 0,
    SirenStinger = 1,
    SirenWail = 2,
    SirenYelp = 3,
    NotificationBeep = 4,
    MenuMusic = 5,
    EnterVehicle = 6,
    ExitVehicle = 7,
    Radio_AcceptJob1 = 8,
    Radio_AcceptJob2 = 9,
    Radio_OnScene1 = 10,
    Radio_OnScene2 = 11,
    Radio_PromptJob1 = 12,
    Radio_PromptJob2 = 13,
    Radio_PromptJob3 = 14,
    Radio_PromptJob4 = 15,
    Radio_Random1 = 16,
    Radio_Random2 = 17,
    Bandage = 18,
    Defibrillator = 19,
    Syringe = 20,
    // The ambulance crew's own radio: the calls above are the fire service's.
    Radio_AmbulancePrompt1 = 21,
    Radio_AmbulancePrompt2 = 22,
    Radio_AmbulanceAccept1 = 23,
    Radio_AmbulanceAccept2 = 24,
    Radio_AmbulanceOnScene = 25,
}
