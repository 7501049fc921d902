using Medivex.Engine;
using Medivex.Tests.PlayThrough;
using Medivex.Vehicles;
using Medivex.Core;

namespace Medivex.Tests.Vehicles;

/// <summary>The siren as the player hears it, driven from the keyboard in the real game with its sounds.</summary>
public sealed class SirenPlayThroughTests : GameTestBase
{
    public SirenPlayThroughTests() : base(withSounds: true) { }

    [Fact]
    public void Each_siren_tone_sounds_for_as_long_as_it_is_on_and_stops_at_once_when_off()
    {
        StartGame();
        EnterMap(0);
        var v = VehicleManager.Instance!.GetActiveVehicle()!;
        var audio = v.CarScript!.SelfVehicleAudio!;
        AudioSource[] tones = { audio.SirenStinger!, audio.SirenWail!, audio.SirenYelp! };

        // Q toggles the stinger; E steps on to wail and yelp. Each is held well past its clip's length.
        var steps = new (Key key, SirenTypes type, int sounding)[]
        {
            (Key.Q, SirenTypes.Stinger, 0),
            (Key.E, SirenTypes.Wail, 1),
            (Key.E, SirenTypes.Yelp, 2),
        };
        foreach (var (key, type, sounding) in steps)
        {
            PressKey(key);
            Assert.Equal(type, v.ActiveSirenType);
            Host.RunSeconds(tones[sounding].Clip!.Length * 2.5f);
            for (int i = 0; i < tones.Length; i++)
                Assert.True(tones[i].IsPlaying == (i == sounding), $"{type} on for a while: {tones[i].SceneObject.Name} playing {tones[i].IsPlaying}");
            Assert.True(v.Siren!.SirenActive);
        }

        // E past yelp is off: silent and dark on the next frame.
        PressKey(Key.E);
        Assert.Equal(SirenTypes.None, v.ActiveSirenType);
        Assert.All(tones, t => Assert.False(t.IsPlaying));
        Assert.False(v.Siren!.SirenActive);

        // From off, E starts the cycle again and Q switches it off at once.
        PressKey(Key.E);
        Assert.Equal(SirenTypes.Stinger, v.ActiveSirenType);
        PressKey(Key.Q);
        Assert.Equal(SirenTypes.None, v.ActiveSirenType);
        Assert.All(tones, t => Assert.False(t.IsPlaying));
    }
}
