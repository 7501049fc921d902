using Medivex.Content.Vehicles;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Vehicles;

/// <summary>The selection cards' vehicle pictures: one per roster vehicle, each really drawn and each its own.</summary>
[Collection("Game")]
public class VehicleCardArtTests
{
    [Fact]
    public void Every_roster_vehicle_card_shows_its_own_drawn_picture()
    {
        using var g = new VehicleGameFixture();
        var templates = VehicleRoster.Templates;
        var seen = new List<byte[]>();
        for (int i = 0; i < templates.Count; i++)
        {
            var art = g.Game.UiRoot.SceneObject.Transform.Find("VehicleSelectScreen/Vehicle" + (i + 1) + "/Art")!.SceneObject.GetComponent<Sprite>()!;
            Assert.Equal(VehicleCardArt.SpriteName(i), art.SpriteName);
            var data = art.SpriteData;
            Assert.NotNull(data); // registered in the atlas the card draws from
            var img = data!.Image;
            Assert.Equal((VehicleCardArt.Width, VehicleCardArt.Height), (img.Width, img.Height));
            int opaque = 0;
            for (int p = 3; p < img.Pixels.Length; p += 4) if (img.Pixels[p] == 255) opaque++;
            // A vehicle covers a good part of the picture (the response car, the smallest, is about a tenth of it).
            Assert.InRange(opaque / (float)(img.Width * img.Height), 0.05f, 0.8f);
            Assert.DoesNotContain(seen, other => other.AsSpan().SequenceEqual(img.Pixels));
            seen.Add(img.Pixels);
        }
    }
}
