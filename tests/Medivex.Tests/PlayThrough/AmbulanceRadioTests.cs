using Medivex.Services;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// What the radio says through an ambulance job: the call, the crew's answer and the arrival are the ambulance
/// crew's own lines, never the fire service's.
/// </summary>
public sealed class AmbulanceRadioTests : AmbulanceJobTestBase
{
    public AmbulanceRadioTests() : base(withSounds: true) { }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_call_the_answer_and_the_arrival_speak_to_the_ambulance_crew(int map)
    {
        var heard = new List<SoundList>();
        StartGame();
        Game.Sounds!.RadioLineStarted += (sound, _) => heard.Add(sound);
        EnterMap(map);
        ArriveAtSite();

        string said = string.Join("; ", heard.Select(s => s + ": " + RadioLines.Of(s)!.Text));
        Assert.Contains(heard, s => s is SoundList.Radio_AmbulancePrompt1 or SoundList.Radio_AmbulancePrompt2);
        Assert.Contains(heard, s => s is SoundList.Radio_AmbulanceAccept1 or SoundList.Radio_AmbulanceAccept2);
        Assert.Contains(SoundList.Radio_AmbulanceOnScene, heard);
        Assert.DoesNotContain(heard, s => RadioLines.Of(s)!.Text.Contains("fire", StringComparison.OrdinalIgnoreCase)
            || RadioLines.Of(s)!.Text.Contains("hose", StringComparison.OrdinalIgnoreCase));
        Assert.True(heard.Count <= 4, "more lines than the call, the answer and the arrival: " + said);
    }
}
