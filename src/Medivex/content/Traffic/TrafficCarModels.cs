/*
 * Builds low-poly traffic vehicles entirely from axis-aligned boxes. Build is the entry point: it
 * takes the fixed dimensions from TemplateOf, lets one shape routine per body style append boxes
 * to a shared parts list, adds the wheel arches, then merges the list into a body mesh. Wheels and
 * indicators are separate meshes, and the template travels with them in the result so that wheels
 * can be placed by track and axle. No state is kept between calls, so each Build makes its meshes
 * again.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content.Traffic;

/// <summary>The kinds of car in the city's traffic.</summary>
public enum TrafficCarKind
{
    Saloon,
    Hatchback,
    Estate,
    Taxi,
    Van,
    Pickup,
    Bus,
    /// <summary>
    /// Has no arm of its own in TemplateOf or Build; it is served by the default arm of both. A new
    /// kind added here without arms in both switches would silently come out as this car.
    /// </summary>
    Sports,
}

/// <summary>Size and running gear of one kind of traffic car. Local frame: +Z forward, origin on the ground.</summary>
public readonly record struct TrafficCarTemplate(TrafficCarKind Kind, float Length, float Width, float Height, float WheelRadius, float WheelTrack, float[] Axles, float Mass, float HornHz);

/// <summary>A built model: the merged body, one wheel mesh, the four indicator lamps, and the car's dimensions.</summary>
public sealed class TrafficCarModel
{
    /// <summary>
    /// Height is the roof line, not the top of the mesh: estate rails add 0.07, the taxi sign 0.2
    /// and the bus roof pod 0.22 above it.
    /// </summary>
    public required TrafficCarTemplate Template { get; init; }
    public required Mesh Body { get; init; }
    /// <summary>
    /// One mesh to be used at every wheel position; the body mesh contains only the dark arches, no
    /// wheels.
    /// </summary>
    public required Mesh Wheel { get; init; }
    /// <summary>
    /// Left, right, front and rear lamps and the side repeaters are merged together, so drawing
    /// this mesh shows them all at once.
    /// </summary>
    public required Mesh Indicators { get; init; }
}

/// <summary>
/// Low-poly traffic cars from boxes: a three-box saloon, a hatchback, an estate with roof rails, a yellow taxi with
/// its roof sign and chequers, a high-roof van, a pickup with an open bed, a city bus with its window band and
/// destination board, and a low sports car. Each body is one merged mesh with vertex colours.
/// </summary>
public static class TrafficCarModels
{
    /// <summary>
    /// The first five colours are read from the shared street palette, so a change there also
    /// recolours traffic.
    /// </summary>
    public static readonly Color Glass = LowPolyKit.Street.Glass;
    public static readonly Color Trim = LowPolyKit.Street.Trim;
    public static readonly Color Chrome = LowPolyKit.Street.Chrome;
    public static readonly Color HeadLamp = LowPolyKit.Street.HeadLamp;
    public static readonly Color TailLamp = LowPolyKit.Street.TailLamp;
    public static readonly Color Plate = new(0.95f, 0.93f, 0.8f);
    public static readonly Color Indicator = new(1f, 0.62f, 0.08f);

    /// <summary>
    /// Values follow the record's order: length, width, height, wheel radius, wheel track, axle z
    /// positions, mass, horn pitch. The front axle must come first, because Build places the side
    /// repeaters from Axles[0]. Each call allocates a new axle array, and record equality compares
    /// arrays by reference, so two templates of the same kind do not compare equal.
    /// </summary>
    public static TrafficCarTemplate TemplateOf(TrafficCarKind kind) => kind switch
    {
        TrafficCarKind.Saloon => new(kind, 4.6f, 1.8f, 1.45f, 0.33f, 0.78f, new[] { 1.4f, -1.35f }, 1350f, 420f),
        TrafficCarKind.Hatchback => new(kind, 3.9f, 1.72f, 1.5f, 0.31f, 0.74f, new[] { 1.2f, -1.15f }, 1100f, 470f),
        TrafficCarKind.Estate => new(kind, 4.75f, 1.82f, 1.52f, 0.33f, 0.78f, new[] { 1.45f, -1.4f }, 1450f, 400f),
        TrafficCarKind.Taxi => new(kind, 4.7f, 1.82f, 1.47f, 0.33f, 0.78f, new[] { 1.45f, -1.4f }, 1400f, 430f),
        TrafficCarKind.Van => new(kind, 5.2f, 2.0f, 2.35f, 0.36f, 0.86f, new[] { 1.75f, -1.6f }, 2100f, 360f),
        TrafficCarKind.Pickup => new(kind, 5.3f, 1.92f, 1.85f, 0.4f, 0.82f, new[] { 1.75f, -1.65f }, 1900f, 340f),
        TrafficCarKind.Bus => new(kind, 11f, 2.5f, 3.1f, 0.5f, 1.05f, new[] { 3.4f, -3.1f }, 11000f, 250f),
        _ => new(kind, 4.3f, 1.86f, 1.18f, 0.33f, 0.8f, new[] { 1.35f, -1.3f }, 1250f, 520f),
    };

    public static TrafficCarModel Build(TrafficCarKind kind, Color paint)
    {
        var s = TemplateOf(kind);
        var p = new LowPolyKit.Parts();
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        // The underside lies below the wheel centre: a radius of 0.33 gives a sill of about 0.25,
        // so the body hides the upper part of the wheel.
        float sill = s.WheelRadius * 0.75f;
        switch (kind)
        {
            // The cabin's z range makes the body style. Here hl is 2.3, so a cabin ending at -1.15
            // leaves a 1.15 boot; the hatchback and estate end theirs 0.15 and 0.12 short of the
            // tail instead.
            case TrafficCarKind.Saloon: Car(p, s, paint, hl, hw, sill, cabinFront: 0.75f, cabinBack: -1.15f, belt: 0.95f); break;
            case TrafficCarKind.Hatchback: Car(p, s, paint, hl, hw, sill, cabinFront: 0.55f, cabinBack: -hl + 0.15f, belt: 0.95f); break;
            case TrafficCarKind.Estate:
                Car(p, s, paint, hl, hw, sill, cabinFront: 0.8f, cabinBack: -hl + 0.12f, belt: 0.97f);
                p.Pair(new Vector3(hw - 0.35f, s.Height, -hl + 0.4f), new Vector3(hw - 0.28f, s.Height + 0.07f, 0.6f), Chrome);
                break;
            case TrafficCarKind.Taxi:
                Car(p, s, paint, hl, hw, sill, cabinFront: 0.8f, cabinBack: -1.2f, belt: 0.95f);
                // Roof sign and a chequered band along the doors.
                p.Box(new Vector3(-0.38f, s.Height, -0.35f), new Vector3(0.38f, s.Height + 0.2f, -0.05f), new Color(1f, 0.95f, 0.55f));
                // Dark panel on the sign's rear face, standing out 0.01 and sunk 0.001 into it.
                p.Box(new Vector3(-0.3f, s.Height + 0.05f, -0.36f), new Vector3(0.3f, s.Height + 0.15f, -0.349f), Trim);
                for (int i = 0; i < 8; i++)
                {
                    // Eight squares of 0.25 run from -1.2 to 0.8, exactly the cabin's length given
                    // above; change the two together.
                    float z0 = -1.2f + i * 0.25f;
                    var dark = i % 2 == 0;
                    p.Pair(new Vector3(hw - 0.005f, 0.62f, z0), new Vector3(hw + 0.012f, 0.74f, z0 + 0.25f), dark ? Trim : Color.White);
                    // The upper row swaps the lower row's colours, which makes the chequer: at i =
                    // 3 the lower square is white and the upper one dark.
                    p.Pair(new Vector3(hw - 0.005f, 0.74f, z0), new Vector3(hw + 0.012f, 0.86f, z0 + 0.25f), dark ? Color.White : Trim);
                }
                break;
            case TrafficCarKind.Van: Van(p, s, paint, hl, hw, sill); break;
            case TrafficCarKind.Pickup: Pickup(p, s, paint, hl, hw, sill); break;
            case TrafficCarKind.Bus: Bus(p, s, paint, hl, hw, sill); break;
            default:
                Car(p, s, paint, hl, hw, sill, cabinFront: 0.2f, cabinBack: -1.3f, belt: 0.8f);
                // Rear wing.
                p.Box(new Vector3(-hw + 0.15f, 1.0f, -hl + 0.05f), new Vector3(hw - 0.15f, 1.05f, -hl + 0.4f), Trim);
                // The struts rise from 0.8, the belt height passed above, to the wing's underside
                // at 1.0, so a change to either height must be matched here.
                p.Pair(new Vector3(hw - 0.35f, 0.8f, -hl + 0.15f), new Vector3(hw - 0.3f, 1.0f, -hl + 0.3f), Trim);
                break;
        }
        // Dark wheel arches so the tyres sit in the body.
        foreach (float z in s.Axles)
            p.Pair(new Vector3(hw - 0.02f, sill - 0.05f, z - s.WheelRadius * 1.15f), new Vector3(hw + 0.012f, sill + s.WheelRadius * 0.6f, z + s.WheelRadius * 1.15f), Trim);

        var body = MeshBuilder.Merge(p.List, kind + " Body");
        var wheel = LowPolyKit.Wheel(s.WheelRadius, s.WheelRadius * 0.62f);

        var lamps = new LowPolyKit.Parts();
        float ly = kind == TrafficCarKind.Bus ? 0.9f : 0.7f;
        var size = new Vector3(0.16f, 0.12f, 0.05f);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                // The centre lies 0.03 beyond the end of the body and the lamp is 0.05 deep, so it
                // spans 0.005 to 0.055 outside and never shares a plane with the body's end face.
                var c = new Vector3(sx * (hw - 0.12f), ly, sz * (hl + 0.03f));
                lamps.Box(c - size * 0.5f, c + size * 0.5f, Indicator);
            }
        // Side repeaters by the front wheels.
        lamps.Pair(new Vector3(hw, ly + 0.12f, s.Axles[0] + s.WheelRadius * 1.3f), new Vector3(hw + 0.03f, ly + 0.2f, s.Axles[0] + s.WheelRadius * 1.3f + 0.14f), Indicator);
        var indicators = MeshBuilder.Merge(lamps.List, kind + " Indicators");
        return new TrafficCarModel { Template = s, Body = body, Wheel = wheel, Indicators = indicators };
    }

    // Bumpers, lamps and number plates shared by every kind.
    private static void Ends(LowPolyKit.Parts p, float hl, float hw, float sill, float lampY)
    {
        // Heights hang from the sill, so the bumpers follow the wheel radius, while each body
        // style passes its own lamp height.
        p.Bumpers(hl, hw, sill - 0.1f, sill + 0.2f, inset: 0.05f, reach: 0.1f, Trim);
        p.HeadLamps(hl, hw, lampY, 0.15f, inner: 0.45f, outer: 0.1f, inset: 0.02f, reach: 0.03f, HeadLamp);
        p.TailLamps(hl, hw, lampY, 0.2f, inner: 0.35f, outer: 0.08f, inset: 0.02f, reach: 0.03f, TailLamp);
        // The front plate starts at hl + 0.1, matching the bumper's reach, and lies within its
        // height; the rear plate sits higher, above the bumper's top at sill + 0.2.
        p.Box(new Vector3(-0.26f, sill - 0.02f, hl + 0.1f), new Vector3(0.26f, sill + 0.11f, hl + 0.11f), Plate);
        p.Box(new Vector3(-0.26f, sill + 0.25f, -hl - 0.04f), new Vector3(0.26f, sill + 0.38f, -hl - 0.03f), Plate);
    }

    // A car: lower body, glass cabin between the two pillars' z, roof, bonnet and boot lines.
    private static void Car(LowPolyKit.Parts p, TrafficCarTemplate s, Color paint, float hl, float hw, float sill, float cabinFront, float cabinBack, float belt)
    {
        p.Box(new Vector3(-hw, sill, -hl), new Vector3(hw, belt, hl), paint);
        // The roof slab fills the last 0.07 below the full height; glass and pillars stop at its
        // underside.
        float top = s.Height - 0.07f;
        p.Box(new Vector3(-hw + 0.1f, belt, cabinBack), new Vector3(hw - 0.1f, top, cabinFront), Glass);
        p.Box(new Vector3(-hw + 0.08f, top, cabinBack - 0.02f), new Vector3(hw - 0.08f, s.Height, cabinFront + 0.02f), paint);
        // Pillars and door shut lines.
        p.Pair(new Vector3(hw - 0.12f, belt, cabinFront - 0.12f), new Vector3(hw - 0.08f, top, cabinFront), paint);
        // Pillars reach 0.02 further out than the glass, flush with the roof's edge, so they show
        // as paint against it.
        p.Pair(new Vector3(hw - 0.12f, belt, cabinBack), new Vector3(hw - 0.08f, top, cabinBack + 0.14f), paint);
        float mid = (cabinFront + cabinBack) * 0.5f;
        p.Pair(new Vector3(hw - 0.12f, belt, mid - 0.05f), new Vector3(hw - 0.08f, top, mid + 0.05f), paint);
        p.Pair(new Vector3(hw - 0.004f, sill + 0.1f, mid - 0.02f), new Vector3(hw + 0.006f, belt - 0.02f, mid + 0.02f), Trim);
        // Mirrors and a grille.
        p.Pair(new Vector3(hw, belt, cabinFront - 0.25f), new Vector3(hw + 0.14f, belt + 0.12f, cabinFront - 0.12f), paint);
        // Needs a belt more than 0.4 above the sill, or the box turns inside out. The sports car
        // is tightest: 0.8 against a sill of about 0.25 leaves a grille some 0.15 high.
        p.Box(new Vector3(-hw + 0.4f, sill + 0.22f, hl - 0.01f), new Vector3(hw - 0.4f, belt - 0.18f, hl + 0.02f), Trim);
        Ends(p, hl, hw, sill, belt - 0.3f);
    }

    private static void Van(LowPolyKit.Parts p, TrafficCarTemplate s, Color paint, float hl, float hw, float sill)
    {
        // The z where the tall body ends and the nose begins: 2.6 - 0.9 = 1.7. The nose box starts
        // 0.05 behind it so the two overlap without a gap, and the windscreen is an upright pane
        // on this face.
        float bonnet = hl - 0.9f;
        p.Box(new Vector3(-hw, sill, -hl), new Vector3(hw, s.Height, bonnet), paint);
        p.Box(new Vector3(-hw + 0.05f, sill, bonnet - 0.05f), new Vector3(hw - 0.05f, 1.15f, hl), paint);
        // Windscreen sloping up from the bonnet, cab side windows, a plain load box behind.
        p.Box(new Vector3(-hw + 0.12f, 1.2f, bonnet - 0.06f), new Vector3(hw - 0.12f, s.Height - 0.2f, bonnet + 0.01f), Glass);
        p.Pair(new Vector3(hw - 0.01f, 1.2f, bonnet - 1.1f), new Vector3(hw + 0.01f, s.Height - 0.35f, bonnet - 0.15f), Glass);
        p.Pair(new Vector3(hw - 0.005f, 0.9f, -hl + 0.2f), new Vector3(hw + 0.012f, 1.05f, bonnet - 1.3f), new Color(0.9f, 0.9f, 0.92f));
        p.Box(new Vector3(-0.02f, sill, -hl - 0.02f), new Vector3(0.02f, s.Height - 0.1f, -hl), Trim);
        p.Box(new Vector3(-hw + 0.3f, sill + 0.25f, hl - 0.01f), new Vector3(hw - 0.3f, 1.0f, hl + 0.02f), Trim);
        Ends(p, hl, hw, sill, 0.8f);
    }

    private static void Pickup(LowPolyKit.Parts p, TrafficCarTemplate s, Color paint, float hl, float hw, float sill)
    {
        // With hl at 2.65 the cab runs from -0.2 to 1.1, leaving 1.55 of bonnet ahead and the bed
        // behind.
        float cabBack = -0.2f, cabFront = hl - 1.55f;
        p.Box(new Vector3(-hw, sill, cabBack), new Vector3(hw, 1.12f, hl), paint);
        p.Box(new Vector3(-hw + 0.1f, 1.12f, cabBack), new Vector3(hw - 0.1f, s.Height - 0.07f, cabFront), Glass);
        p.Box(new Vector3(-hw + 0.08f, s.Height - 0.07f, cabBack - 0.02f), new Vector3(hw - 0.08f, s.Height, cabFront + 0.02f), paint);
        p.Pair(new Vector3(hw - 0.12f, 1.12f, cabFront - 0.12f), new Vector3(hw - 0.08f, s.Height - 0.07f, cabFront), paint);
        p.Pair(new Vector3(hw - 0.12f, 1.12f, cabBack), new Vector3(hw - 0.08f, s.Height - 0.07f, cabBack + 0.14f), paint);
        // The open bed: floor, sides and tailgate.
        p.Box(new Vector3(-hw, sill, -hl), new Vector3(hw, 0.75f, cabBack), paint);
        // The liner is inset by 0.08, the thickness of the sides and tailgate, and its top at 0.77
        // leaves a bed 0.35 deep below the 1.12 rim.
        p.Box(new Vector3(-hw + 0.08f, 0.75f, -hl + 0.08f), new Vector3(hw - 0.08f, 0.77f, cabBack - 0.05f), Trim);
        p.Pair(new Vector3(hw - 0.08f, 0.75f, -hl), new Vector3(hw, 1.12f, cabBack), paint);
        p.Box(new Vector3(-hw, 0.75f, -hl), new Vector3(hw, 1.12f, -hl + 0.08f), paint);
        p.Box(new Vector3(-hw + 0.3f, sill + 0.25f, hl - 0.01f), new Vector3(hw - 0.3f, 1.0f, hl + 0.02f), Chrome);
        Ends(p, hl, hw, sill, 0.85f);
    }

    private static void Bus(LowPolyKit.Parts p, TrafficCarTemplate s, Color paint, float hl, float hw, float sill)
    {
        p.Box(new Vector3(-hw, sill, -hl), new Vector3(hw, s.Height, hl), paint);
        // Window band on both sides, a big windscreen, roof pods, a lighter skirt and the destination board.
        p.Pair(new Vector3(hw - 0.01f, 1.45f, -hl + 0.6f), new Vector3(hw + 0.012f, 2.55f, hl - 0.3f), Glass);
        // Paints window posts over the one long glass band: from -3.7 in steps of 1.6 while below
        // 5.0, giving six, the last at 4.3. They stand out to hw + 0.02, between the glass at
        // 0.012 and the door at 0.025, so the door covers the last post on its side.
        for (float z = -hl + 1.8f; z < hl - 0.5f; z += 1.6f)
            p.Pair(new Vector3(hw + 0.012f, 1.45f, z), new Vector3(hw + 0.02f, 2.55f, z + 0.09f), paint);
        p.Box(new Vector3(-hw + 0.1f, 1.0f, hl - 0.01f), new Vector3(hw - 0.1f, 2.6f, hl + 0.02f), Glass);
        p.Box(new Vector3(-hw + 0.2f, 2.65f, hl), new Vector3(hw - 0.2f, 2.95f, hl + 0.03f), Trim);
        // The lit panel starts where the dark board's front face ends, leaving a 0.05 dark border
        // above and below.
        p.Box(new Vector3(-hw + 0.35f, 2.7f, hl + 0.03f), new Vector3(hw - 0.35f, 2.9f, hl + 0.04f), new Color(1f, 0.7f, 0.1f));
        p.Box(new Vector3(-hw + 0.2f, 1.7f, -hl - 0.02f), new Vector3(hw - 0.2f, 2.5f, -hl), Glass);
        // The skirt stands out only 0.008, less than the 0.012 of the arches Build adds later, so
        // the arches stay visible over it.
        p.Pair(new Vector3(hw - 0.005f, sill, -hl), new Vector3(hw + 0.008f, 0.95f, hl), new Color(0.92f, 0.92f, 0.9f));
        p.Box(new Vector3(-hw + 0.4f, s.Height, -hl + 1.2f), new Vector3(hw - 0.4f, s.Height + 0.22f, -hl + 3.5f), new Color(0.8f, 0.8f, 0.82f));
        // Door on the kerb side.
        p.Box(new Vector3(hw + 0.012f, sill + 0.1f, hl - 1.6f), new Vector3(hw + 0.025f, 2.6f, hl - 0.5f), Glass);
        Ends(p, hl, hw, sill, 0.85f);
    }
}
