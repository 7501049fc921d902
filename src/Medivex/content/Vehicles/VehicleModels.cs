using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content.Vehicles;

/// <summary>A built vehicle model: the body as one merged mesh (vertex colours) and its lamps.</summary>
public sealed class VehicleModel
{
    public required Mesh Body { get; init; }
    public required List<LampTemplate> Lamps { get; init; }
    /// <summary>Driver's eye point (local).</summary>
    public Vector3 DriverEye { get; init; }
    /// <summary>Roof height above the ground, metres.</summary>
    public float RoofHeight { get; init; }
}

/// <summary>
/// Low-poly vehicle models from boxes and cylinders: recognisable silhouettes (box ambulance, response car, high-roof
/// van, fire engine with a ladder, heavy rescue truck), stripes and chequers, glass, bumpers, lamps and light bars.
/// Local frame: +Z forward, +X right, the origin on the ground under the body's centre.
/// </summary>
public static class VehicleModels
{
    public static readonly Color Glass = LowPolyKit.Service.Glass;
    public static readonly Color Trim = LowPolyKit.Service.Trim;
    public static readonly Color Chrome = LowPolyKit.Service.Chrome;
    public static readonly Color HeadLamp = LowPolyKit.Service.HeadLamp;
    public static readonly Color TailLamp = LowPolyKit.Service.TailLamp;
    public static readonly Color LampRed = new(1f, 0.12f, 0.08f);
    public static readonly Color LampBlue = new(0.18f, 0.42f, 1f);
    public static readonly Color LampWhite = new(1f, 1f, 0.95f);

    /// <summary>A tyre with its rim and hub, axle along X, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width) => LowPolyKit.Wheel(radius, width);

    public static VehicleModel Build(VehicleTemplate s)
    {
        var p = new LowPolyKit.Parts();
        var lamps = new List<LampTemplate>();
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        float gc = s.WheelRadius * 0.95f; // body underside
        Vector3 eye;
        float roof;

        switch (s.Shape)
        {
            case VehicleShape.ResponseCar:
                roof = s.Height;
                eye = BuildCar(p, lamps, s, hl, hw, gc);
                break;
            case VehicleShape.Van:
                roof = s.Height;
                eye = BuildVan(p, lamps, s, hl, hw, gc);
                break;
            case VehicleShape.FireEngine:
                roof = s.Height;
                eye = BuildTruck(p, lamps, s, hl, hw, gc, fire: true);
                break;
            case VehicleShape.RescueTruck:
                roof = s.Height;
                eye = BuildTruck(p, lamps, s, hl, hw, gc, fire: false);
                break;
            default:
                roof = s.Height;
                eye = BuildBoxAmbulance(p, lamps, s, hl, hw, gc);
                break;
        }

        // Wheel arches (dark) so the tyres sit in the body.
        foreach (float z in s.Axles)
            p.Pair(new Vector3(hw - 0.02f, gc - 0.05f, z - s.WheelRadius * 1.15f), new Vector3(hw + 0.015f, gc + s.WheelRadius * 0.55f, z + s.WheelRadius * 1.15f), Trim);

        if (s.TrailerHitch is { } hitch)
        {
            // Tow bar and ball at the hitch point.
            p.Box(new Vector3(-0.09f, hitch.Y - 0.09f, hitch.Z - 0.05f), new Vector3(0.09f, hitch.Y, hitch.Z + 0.3f), Trim);
            p.Box(new Vector3(-0.07f, hitch.Y, hitch.Z - 0.07f), new Vector3(0.07f, hitch.Y + 0.12f, hitch.Z + 0.07f), Chrome);
        }

        var body = MeshBuilder.Merge(p.List, s.Name + " Body");
        return new VehicleModel { Body = body, Lamps = lamps, DriverEye = eye, RoofHeight = roof };
    }

    // Front lamps, rear lamps and bumpers shared by every style.
    private static void Ends(LowPolyKit.Parts p, float hl, float hw, float gc, float lampY)
    {
        p.Bumpers(hl, hw, gc - 0.08f, gc + 0.28f, inset: 0.05f, reach: 0.12f, Trim);
        p.HeadLamps(hl, hw, lampY, 0.18f, inner: 0.42f, outer: 0.08f, inset: 0.02f, reach: 0.04f, HeadLamp);
        p.TailLamps(hl, hw, lampY, 0.3f, inner: 0.3f, outer: 0.06f, inset: 0.02f, reach: 0.04f, TailLamp);
    }

    // A row of lamps across a bar: red on the left half, blue on the right, alternating flashes.
    private static void LightBar(LowPolyKit.Parts p, List<LampTemplate> lamps, float y, float z, float halfWidth, int perSide, Color left, Color right)
    {
        p.Box(new Vector3(-halfWidth - 0.04f, y - 0.06f, z - 0.16f), new Vector3(halfWidth + 0.04f, y, z + 0.16f), Trim);
        float step = halfWidth / perSide;
        var size = new Vector3(step * 0.86f, 0.13f, 0.26f);
        for (int i = 0; i < perSide; i++)
        {
            float x = halfWidth - step * (i + 0.5f);
            // Left side flashes double in the first half of the cycle, right side in the second.
            float offset = i % 2 == 0 ? 0f : 0.14f;
            lamps.Add(new LampTemplate(new Vector3(-x, y + 0.065f, z), left, offset, 0.1f, 0.5f - offset - 0.1f, size));
            lamps.Add(new LampTemplate(new Vector3(x, y + 0.065f, z), right, 0.25f + offset * 0.8f, 0.1f, 0.5f - 0.25f - offset * 0.8f - 0.1f, size));
        }
    }

    private static void CornerLamp(List<LampTemplate> lamps, Vector3 at, Color color, float start)
    {
        lamps.Add(new LampTemplate(at, color, start, 0.12f, 0.6f - start - 0.12f, new Vector3(0.2f, 0.2f, 0.12f)));
    }

    private static Vector3 BuildBoxAmbulance(LowPolyKit.Parts p, List<LampTemplate> lamps, VehicleTemplate s, float hl, float hw, float gc)
    {
        var white = s.BodyColor;
        float boxFront = hl - 1.85f;
        float cabTop = 2.1f;
        // Box body.
        p.Box(new Vector3(-hw, gc, -hl), new Vector3(hw, s.Height, boxFront), white);
        // Cab and bonnet.
        p.Box(new Vector3(-hw + 0.08f, gc, boxFront - 0.05f), new Vector3(hw - 0.08f, cabTop, hl - 0.85f), white);
        p.Box(new Vector3(-hw + 0.08f, gc, hl - 0.9f), new Vector3(hw - 0.08f, 1.25f, hl), white);
        p.Box(new Vector3(-hw + 0.14f, 1.3f, hl - 0.9f), new Vector3(hw - 0.14f, cabTop - 0.12f, hl - 0.84f), Glass);
        p.Pair(new Vector3(hw - 0.1f, 1.3f, boxFront + 0.15f), new Vector3(hw - 0.06f, cabTop - 0.15f, hl - 0.95f), Glass);
        // Grille.
        p.Box(new Vector3(-hw + 0.35f, 0.62f, hl - 0.01f), new Vector3(hw - 0.35f, 1.05f, hl + 0.02f), Trim);
        // Stripes: a broad red band and a thin blue line around the whole vehicle.
        float b0 = 1.02f, b1 = 1.3f;
        p.Pair(new Vector3(hw - 0.01f, b0, -hl), new Vector3(hw + 0.012f, b1, boxFront), s.StripeColor);
        p.Pair(new Vector3(hw - 0.09f, b0, boxFront), new Vector3(hw - 0.068f, b1, hl - 0.9f), s.StripeColor);
        p.Pair(new Vector3(hw - 0.09f, 0.85f, hl - 0.9f), new Vector3(hw - 0.068f, 1.0f, hl), s.StripeColor);
        p.Pair(new Vector3(hw - 0.01f, b1 + 0.05f, -hl), new Vector3(hw + 0.012f, b1 + 0.13f, boxFront), s.AccentColor);
        p.Box(new Vector3(-hw, b0, -hl - 0.012f), new Vector3(hw, b1, -hl + 0.01f), s.StripeColor);
        // Star of life on each side of the box: a blue cross.
        float cz = (boxFront - hl) * 0.5f + 0.2f, cy = 2.0f;
        p.Pair(new Vector3(hw, cy - 0.42f, cz - 0.11f), new Vector3(hw + 0.02f, cy + 0.42f, cz + 0.11f), s.AccentColor);
        p.Pair(new Vector3(hw, cy - 0.11f, cz - 0.42f), new Vector3(hw + 0.02f, cy + 0.11f, cz + 0.42f), s.AccentColor);
        // Rear doors: two windows and a split.
        p.Pair(new Vector3(0.12f, 1.55f, -hl - 0.02f), new Vector3(hw - 0.25f, 2.2f, -hl), Glass);
        p.Box(new Vector3(-0.02f, gc, -hl - 0.02f), new Vector3(0.02f, s.Height - 0.1f, -hl), Trim);
        Ends(p, hl, hw, gc, 0.75f);
        // Light bar on the cab roof, corner lamps on the box.
        LightBar(p, lamps, cabTop + 0.06f, hl - 1.3f, hw - 0.25f, 2, LampRed, LampBlue);
        CornerLamp(lamps, new Vector3(-hw + 0.15f, s.Height - 0.12f, boxFront + 0.07f), LampRed, 0f);
        CornerLamp(lamps, new Vector3(hw - 0.15f, s.Height - 0.12f, boxFront + 0.07f), LampBlue, 0.3f);
        CornerLamp(lamps, new Vector3(-hw + 0.15f, s.Height - 0.12f, -hl - 0.07f), LampRed, 0.3f);
        CornerLamp(lamps, new Vector3(hw - 0.15f, s.Height - 0.12f, -hl - 0.07f), LampBlue, 0f);
        // Just ahead of the windscreen, so the road shows over the bonnet.
        return new Vector3(-0.45f, 1.75f, hl - 0.8f);
    }

    private static Vector3 BuildCar(LowPolyKit.Parts p, List<LampTemplate> lamps, VehicleTemplate s, float hl, float hw, float gc)
    {
        var white = s.BodyColor;
        float belt = 0.98f;
        p.Box(new Vector3(-hw, gc * 0.8f, -hl), new Vector3(hw, belt, hl), white);
        // Cabin: glass all round under a white roof.
        float c0 = -hl + 0.3f, c1 = hl - 1.45f;
        p.Box(new Vector3(-hw + 0.1f, belt, c0), new Vector3(hw - 0.1f, s.Height - 0.1f, c1), Glass);
        p.Box(new Vector3(-hw + 0.08f, s.Height - 0.1f, c0 - 0.02f), new Vector3(hw - 0.08f, s.Height, c1 + 0.02f), white);
        // Pillars.
        p.Pair(new Vector3(hw - 0.12f, belt, c1 - 0.1f), new Vector3(hw - 0.08f, s.Height - 0.1f, c1), white);
        p.Pair(new Vector3(hw - 0.12f, belt, c0), new Vector3(hw - 0.08f, s.Height - 0.1f, c0 + 0.12f), white);
        p.Pair(new Vector3(hw - 0.12f, belt, -0.15f), new Vector3(hw - 0.08f, s.Height - 0.1f, -0.05f), white);
        // Chequered band in the stripe and accent colours.
        int blocks = 10;
        float len = (s.Length - 0.2f) / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float z0 = -hl + 0.1f + i * len;
            var top = i % 2 == 0 ? s.StripeColor : s.AccentColor;
            var bottom = i % 2 == 0 ? s.AccentColor : s.StripeColor;
            p.Pair(new Vector3(hw - 0.01f, 0.62f, z0), new Vector3(hw + 0.012f, 0.8f, z0 + len), top);
            p.Pair(new Vector3(hw - 0.01f, 0.44f, z0), new Vector3(hw + 0.012f, 0.62f, z0 + len), bottom);
        }
        p.Box(new Vector3(-hw + 0.3f, 0.45f, hl - 0.01f), new Vector3(hw - 0.3f, 0.68f, hl + 0.02f), Trim);
        Ends(p, hl, hw, gc * 0.8f, 0.68f);
        LightBar(p, lamps, s.Height + 0.07f, -0.2f, hw - 0.2f, 2, LampBlue, LampRed);
        CornerLamp(lamps, new Vector3(-0.35f, 0.6f, hl + 0.03f), LampBlue, 0f);
        CornerLamp(lamps, new Vector3(0.35f, 0.6f, hl + 0.03f), LampBlue, 0.3f);
        // Forward of the cabin glass over the bonnet, low enough to sit under the roof line.
        return new Vector3(-0.38f, 1.3f, hl - 0.85f);
    }

    private static Vector3 BuildVan(LowPolyKit.Parts p, List<LampTemplate> lamps, VehicleTemplate s, float hl, float hw, float gc)
    {
        var white = s.BodyColor;
        float noseStart = hl - 1.05f;
        p.Box(new Vector3(-hw, gc, -hl), new Vector3(hw, s.Height, noseStart), white);
        p.Box(new Vector3(-hw + 0.04f, gc, noseStart - 0.05f), new Vector3(hw - 0.04f, 1.15f, hl), white);
        // Raked windscreen as a stepped glass face, side windows of the cab.
        p.Box(new Vector3(-hw + 0.1f, 1.2f, noseStart - 0.02f), new Vector3(hw - 0.1f, s.Height - 0.55f, noseStart + 0.04f), Glass);
        p.Box(new Vector3(-hw + 0.04f, 1.15f, noseStart - 0.3f), new Vector3(hw - 0.04f, 1.2f, noseStart + 0.35f), white);
        p.Pair(new Vector3(hw - 0.02f, 1.3f, noseStart - 1.2f), new Vector3(hw + 0.01f, s.Height - 0.6f, noseStart - 0.1f), Glass);
        // Chequered band along the body.
        int blocks = 14;
        float bandEnd = noseStart - 0.05f;
        float len = (bandEnd + hl) / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float z0 = -hl + i * len;
            var top = i % 2 == 0 ? s.StripeColor : s.AccentColor;
            var bottom = i % 2 == 0 ? s.AccentColor : s.StripeColor;
            p.Pair(new Vector3(hw - 0.01f, 1.0f, z0), new Vector3(hw + 0.012f, 1.22f, z0 + len), top);
            p.Pair(new Vector3(hw - 0.01f, 0.78f, z0), new Vector3(hw + 0.012f, 1.0f, z0 + len), bottom);
        }
        p.Pair(new Vector3(hw - 0.05f, 0.78f, noseStart), new Vector3(hw - 0.028f, 1.0f, hl - 0.1f), s.StripeColor);
        p.Box(new Vector3(-hw, 0.78f, -hl - 0.012f), new Vector3(hw, 1.22f, -hl + 0.01f), s.AccentColor);
        p.Box(new Vector3(-hw + 0.4f, 0.6f, hl - 0.01f), new Vector3(hw - 0.4f, 0.95f, hl + 0.02f), Trim);
        Ends(p, hl, hw, gc, 0.8f);
        LightBar(p, lamps, s.Height + 0.06f, noseStart - 0.35f, hw - 0.2f, 2, LampBlue, LampBlue);
        CornerLamp(lamps, new Vector3(-hw + 0.15f, s.Height - 0.12f, -hl - 0.07f), LampBlue, 0f);
        CornerLamp(lamps, new Vector3(hw - 0.15f, s.Height - 0.12f, -hl - 0.07f), LampBlue, 0.3f);
        // Just ahead of the raked windscreen.
        return new Vector3(-0.45f, 1.7f, noseStart + 0.1f);
    }

    private static Vector3 BuildTruck(LowPolyKit.Parts p, List<LampTemplate> lamps, VehicleTemplate s, float hl, float hw, float gc, bool fire)
    {
        var body = s.BodyColor;
        float cabBack = hl - 2.35f;
        float cabTop = fire ? s.Height - 0.4f : s.Height - 0.55f;
        float bodyTop = fire ? s.Height - 0.5f : s.Height;
        // Crew cab with a deep windscreen and side glass.
        p.Box(new Vector3(-hw, gc, cabBack), new Vector3(hw, cabTop, hl), body);
        p.Box(new Vector3(-hw + 0.1f, 1.45f, hl - 0.01f), new Vector3(hw - 0.1f, cabTop - 0.2f, hl + 0.02f), Glass);
        p.Pair(new Vector3(hw - 0.01f, 1.5f, cabBack + 0.2f), new Vector3(hw + 0.012f, cabTop - 0.25f, hl - 0.2f), Glass);
        p.Pair(new Vector3(hw - 0.01f, 1.5f, cabBack + 1.1f), new Vector3(hw + 0.014f, cabTop - 0.25f, cabBack + 1.18f), body);
        p.Box(new Vector3(-hw + 0.3f, 0.75f, hl - 0.01f), new Vector3(hw - 0.3f, 1.3f, hl + 0.02f), Chrome);
        // Equipment body with roller-shutter lockers.
        p.Box(new Vector3(-hw, gc, -hl), new Vector3(hw, bodyTop, cabBack - 0.1f), body);
        float lockerTop = bodyTop - 0.25f;
        int lockers = 3;
        float span = (cabBack - 0.25f + hl - 0.15f) / lockers;
        for (int i = 0; i < lockers; i++)
        {
            float z0 = -hl + 0.15f + i * span;
            p.Pair(new Vector3(hw - 0.01f, gc + 0.35f, z0 + 0.06f), new Vector3(hw + 0.012f, lockerTop, z0 + span - 0.06f), fire ? Chrome : new Color(0.86f, 0.87f, 0.9f));
            for (float y = gc + 0.5f; y < lockerTop - 0.05f; y += 0.22f)
                p.Pair(new Vector3(hw + 0.012f, y, z0 + 0.08f), new Vector3(hw + 0.02f, y + 0.03f, z0 + span - 0.08f), new Color(0.55f, 0.57f, 0.6f));
        }
        // Stripes: a band at the waist and a chequer across the back.
        p.Pair(new Vector3(hw - 0.01f, gc + 0.12f, -hl), new Vector3(hw + 0.025f, gc + 0.3f, hl), s.StripeColor);
        p.Box(new Vector3(-hw, gc + 0.12f, hl - 0.01f), new Vector3(hw, gc + 0.3f, hl + 0.025f), s.StripeColor);
        int chevrons = 8;
        float cw = s.Width / chevrons;
        for (int i = 0; i < chevrons; i++)
            p.Box(new Vector3(-hw + i * cw, gc + 0.35f, -hl - 0.02f), new Vector3(-hw + (i + 1) * cw, gc + 0.95f, -hl), i % 2 == 0 ? s.AccentColor : s.StripeColor == Color.White ? FireRedDark : s.StripeColor);
        if (fire)
        {
            // Ladder: two rails and rungs along the roof, on a cradle.
            float ly = bodyTop + 0.2f, lx = 0.42f;
            p.Box(new Vector3(-0.7f, bodyTop, -hl + 0.6f), new Vector3(0.7f, bodyTop + 0.12f, -hl + 0.9f), Trim);
            p.Box(new Vector3(-0.7f, bodyTop, cabBack - 0.6f), new Vector3(0.7f, bodyTop + 0.12f, cabBack - 0.3f), Trim);
            p.Pair(new Vector3(lx - 0.05f, ly - 0.08f, -hl - 0.2f), new Vector3(lx + 0.05f, ly + 0.08f, hl - 0.4f), Chrome);
            for (float z = -hl; z < hl - 0.5f; z += 0.42f)
                p.Box(new Vector3(-lx, ly - 0.03f, z - 0.03f), new Vector3(lx, ly + 0.03f, z + 0.03f), Chrome);
            // Hose reel at the back, pump panel behind the cab.
            p.Pair(new Vector3(hw - 0.02f, gc + 0.3f, cabBack - 0.55f), new Vector3(hw + 0.04f, bodyTop - 0.3f, cabBack - 0.12f), new Color(0.3f, 0.31f, 0.33f));
        }
        else
        {
            // Roof rails and a light mast on the equipment body.
            p.Pair(new Vector3(hw - 0.12f, bodyTop, -hl + 0.1f), new Vector3(hw - 0.05f, bodyTop + 0.12f, cabBack - 0.2f), Chrome);
            p.Box(new Vector3(-0.1f, bodyTop, cabBack - 0.9f), new Vector3(0.1f, bodyTop + 0.5f, cabBack - 0.7f), Trim);
            p.Box(new Vector3(-0.5f, bodyTop + 0.5f, cabBack - 0.9f), new Vector3(0.5f, bodyTop + 0.7f, cabBack - 0.7f), HeadLamp);
        }
        Ends(p, hl, hw, gc, 0.8f);
        LightBar(p, lamps, cabTop + 0.06f, hl - 0.9f, hw - 0.2f, 3, LampRed, fire ? LampRed : LampBlue);
        CornerLamp(lamps, new Vector3(-hw + 0.15f, bodyTop - 0.12f, -hl - 0.07f), LampRed, 0f);
        CornerLamp(lamps, new Vector3(hw - 0.15f, bodyTop - 0.12f, -hl - 0.07f), fire ? LampRed : LampBlue, 0.3f);
        CornerLamp(lamps, new Vector3(-hw + 0.5f, 1.0f, hl + 0.04f), fire ? LampWhite : LampBlue, 0.15f);
        CornerLamp(lamps, new Vector3(hw - 0.5f, 1.0f, hl + 0.04f), fire ? LampWhite : LampBlue, 0.45f - 0.12f);
        // At the windscreen of the cab front.
        return new Vector3(-0.5f, 2.05f, hl + 0.06f);
    }

    private static readonly Color FireRedDark = new(0.62f, 0.05f, 0.05f);
}
