using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Content.Vehicles;

/// <summary>
/// The pictures on the vehicle selection cards: a flat side view of each roster vehicle, facing right, drawn
/// procedurally from its template's proportions and colours. Every picture uses the same scale and ground line, so a
/// fire engine looks as much bigger than the response car as it is. Images are drawn once per process.
/// </summary>
public static class VehicleCardArt
{
    /// <summary>Image size in pixels: twice the card's art box, so the picture stays crisp on large windows.</summary>
    public const int Width = 360, Height = 220;

    /// <summary>Pixels per metre, the same for every vehicle.</summary>
    public const float PixelsPerMetre = 38f;

    /// <summary>Pixel row the tyres stand on.</summary>
    public const float GroundY = 204f;

    private static readonly Lazy<UiImage[]> images = new(() =>
    {
        var templates = VehicleRoster.Templates;
        var result = new UiImage[templates.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Draw(templates[i]);
        return result;
    });

    /// <summary>Starts drawing the pictures on a worker thread, so the selection screen finds them ready.</summary>
    public static void DrawAhead() => Task.Run(() => images.Value);

    /// <summary>The atlas name of vehicle <paramref name="id"/>'s card picture.</summary>
    public static string SpriteName(int id) => "VehicleCard" + id;

    /// <summary>Registers every roster vehicle's picture in <paramref name="atlas"/> (shared images, read-only).</summary>
    public static void Register(SpriteAtlas atlas)
    {
        var all = images.Value;
        for (int i = 0; i < all.Length; i++) atlas.Register(SpriteName(i), all[i]);
    }

    /// <summary>Draws a new picture of <paramref name="template"/>.</summary>
    public static UiImage Draw(VehicleTemplate template)
    {
        var img = new UiImage(Width, Height);
        var c = new Canvas(img);
        float r = template.WheelRadius, hl = template.Length * 0.5f;
        // A soft shadow on the ground.
        c.Rect(-hl - 0.1f, -0.09f, hl + 0.1f, 0.05f, new UiColor(0, 0, 0, 0.35f), 0.07f);
        switch (template.Shape)
        {
            case VehicleShape.ResponseCar: DrawCar(c, template); break;
            case VehicleShape.Van: DrawVan(c, template); break;
            case VehicleShape.FireEngine: DrawTruck(c, template, fire: true); break;
            case VehicleShape.RescueTruck: DrawTruck(c, template, fire: false); break;
            default: DrawBoxAmbulance(c, template); break;
        }
        foreach (float z in template.Axles) DrawWheel(c, z, r);
        return img;
    }

    private static readonly UiColor Glass = Ui(VehicleModels.Glass);
    private static readonly UiColor GlassShine = new(0.32f, 0.42f, 0.55f, 1f);
    private static readonly UiColor Trim = Ui(VehicleModels.Trim);
    private static readonly UiColor Chrome = Ui(VehicleModels.Chrome);
    private static readonly UiColor HeadLamp = Ui(VehicleModels.HeadLamp);
    private static readonly UiColor TailLamp = Ui(VehicleModels.TailLamp);
    private static readonly UiColor LampRed = Ui(VehicleModels.LampRed);
    private static readonly UiColor LampBlue = Ui(VehicleModels.LampBlue);
    private static readonly UiColor Tyre = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly UiColor Hub = new(0.35f, 0.36f, 0.38f, 1f);
    private static readonly UiColor PanelLine = new(0, 0, 0, 0.16f);
    private static readonly UiColor FireRedDark = new(0.62f, 0.05f, 0.05f, 1f);

    private static UiColor Ui(Color c) => new(c.R, c.G, c.B, c.A);

    // Dark arch cut into the body (above the ground only), tyre, rim and hub.
    private static void DrawWheel(Canvas c, float z, float r)
    {
        float a = r * 1.16f;
        c.Pattern(z - a, r * 0.5f, z + a, r + a, (pz, py) => (pz - z) * (pz - z) + (py - r) * (py - r) <= a * a, Trim);
        c.Circle(z, r, r, Tyre);
        c.Circle(z, r, r * 0.62f, Chrome);
        c.Circle(z, r, r * 0.24f, Hub);
    }

    // Bumpers, head lamp and tail lamp at both ends, and the dark chassis between the wheels.
    private static void Ends(Canvas c, float hl, float gc, float lampY, float lampH = 0.18f)
    {
        c.Rect(-hl + 0.2f, gc - 0.14f, hl - 0.2f, gc + 0.02f, Trim);
        c.Rect(hl - 0.12f, gc - 0.08f, hl + 0.12f, gc + 0.28f, Trim, 0.05f);
        c.Rect(-hl - 0.12f, gc - 0.08f, -hl + 0.12f, gc + 0.28f, Trim, 0.05f);
        c.Rect(hl - 0.1f, lampY, hl + 0.04f, lampY + lampH, HeadLamp, 0.04f);
        c.Rect(-hl - 0.04f, lampY, -hl + 0.1f, lampY + 0.3f, TailLamp, 0.03f);
    }

    // A light bar seen from the side: its base and the two lamp colours.
    private static void LightBar(Canvas c, float z, float y, float length, UiColor rear, UiColor front)
    {
        float h = length * 0.5f;
        c.Rect(z - h - 0.04f, y, z + h + 0.04f, y + 0.06f, Trim, 0.02f);
        c.Rect(z - h, y + 0.05f, z - 0.02f, y + 0.2f, rear, 0.05f);
        c.Rect(z + 0.02f, y + 0.05f, z + h, y + 0.2f, front, 0.05f);
    }

    // Two rows of alternating blocks: top row starts with a, bottom row with b.
    private static void Chequer(Canvas c, float z0, float z1, float y0, float y1, int blocks, UiColor a, UiColor b)
    {
        c.Rect(z0, y0, z1, y1, b);
        float len = (z1 - z0) / blocks, mid = (y0 + y1) * 0.5f;
        c.Pattern(z0, y0, z1, y1, (z, y) => (((int)MathF.Floor((z - z0) / len) + (y >= mid ? 0 : 1)) & 1) == 0, a);
    }

    // Upward chevrons across a rear panel.
    private static void Chevrons(Canvas c, float z0, float z1, float y0, float y1, UiColor a, UiColor b)
    {
        c.Rect(z0, y0, z1, y1, b);
        float zc = (z0 + z1) * 0.5f;
        c.Pattern(z0, y0, z1, y1, (z, y) => (((int)MathF.Floor((y - MathF.Abs(z - zc) * 0.8f) / 0.26f)) & 1) == 0, a);
    }

    private static void DrawBoxAmbulance(Canvas c, VehicleTemplate s)
    {
        var white = Ui(s.BodyColor);
        var red = Ui(s.StripeColor);
        var blue = Ui(s.AccentColor);
        float hl = s.Length * 0.5f, gc = s.WheelRadius * 0.95f;
        float boxFront = hl - 1.85f, cabTop = 2.1f;
        // Cab and bonnet, then the box over the cab's back.
        c.Poly(white, boxFront - 0.1f, gc, hl, gc, hl, 1.18f, hl - 0.2f, 1.28f, hl - 0.85f, 1.36f, hl - 1.1f, cabTop, boxFront - 0.1f, cabTop);
        c.Rect(-hl, gc, boxFront, s.Height, white, 0.1f);
        // Cab side window and door line.
        c.Poly(Glass, boxFront + 0.15f, 1.38f, hl - 0.95f, 1.38f, hl - 1.16f, cabTop - 0.12f, boxFront + 0.15f, cabTop - 0.12f);
        c.Poly(GlassShine, boxFront + 0.45f, 1.38f, boxFront + 0.62f, 1.38f, boxFront + 0.4f, cabTop - 0.12f, boxFront + 0.23f, cabTop - 0.12f);
        c.Rect(boxFront + 0.08f, gc + 0.1f, boxFront + 0.11f, cabTop - 0.05f, PanelLine);
        // Red band along box and cab, dropping to the bonnet; a thin blue line above.
        c.Rect(-hl, 1.02f, hl - 0.9f, 1.3f, red);
        c.Rect(hl - 0.9f, 0.85f, hl, 1.0f, red);
        c.Poly(red, hl - 0.9f, 0.85f, hl - 0.9f, 1.3f, hl - 0.75f, 1.3f, hl - 0.6f, 0.85f);
        c.Rect(-hl, 1.35f, boxFront, 1.43f, blue);
        // Side door of the box and a blue cross on its flank.
        c.Rect(-0.2f, gc + 0.12f, -0.17f, s.Height - 0.18f, PanelLine);
        c.Rect(-1.3f, gc + 0.12f, -1.27f, s.Height - 0.18f, PanelLine);
        float cz = (-hl + boxFront) * 0.5f - 0.85f, cy = 2.05f;
        c.Rect(cz - 0.11f, cy - 0.4f, cz + 0.11f, cy + 0.4f, blue, 0.03f);
        c.Rect(cz - 0.4f, cy - 0.11f, cz + 0.4f, cy + 0.11f, blue, 0.03f);
        // Corner lamps on the box, a light bar on the cab roof.
        c.Rect(boxFront - 0.22f, s.Height - 0.22f, boxFront - 0.02f, s.Height - 0.04f, LampBlue, 0.04f);
        c.Rect(-hl + 0.02f, s.Height - 0.22f, -hl + 0.22f, s.Height - 0.04f, LampRed, 0.04f);
        LightBar(c, hl - 1.5f, cabTop, 0.62f, LampRed, LampBlue);
        Ends(c, hl, gc, 0.72f);
    }

    private static void DrawCar(Canvas c, VehicleTemplate s)
    {
        var white = Ui(s.BodyColor);
        float hl = s.Length * 0.5f, gc = s.WheelRadius * 0.95f * 0.8f, belt = 0.98f, top = s.Height;
        // Cabin over the lower body: raked rear and front screens.
        c.Poly(white, -hl + 0.2f, belt - 0.05f, -hl + 0.75f, top - 0.06f, -hl + 0.9f, top, 0.15f, top, 0.35f, top - 0.06f, hl - 1.1f, belt - 0.05f);
        c.Rect(-hl, gc, hl, belt, white, 0.16f);
        c.Poly(white, hl - 1.2f, belt, hl - 0.05f, belt - 0.12f, hl, belt - 0.22f, hl, belt);
        // Side windows with the pillar between them.
        c.Poly(Glass, -hl + 0.42f, belt + 0.03f, -hl + 0.88f, top - 0.1f, -0.12f, top - 0.1f, -0.12f, belt + 0.03f);
        c.Poly(Glass, 0.0f, belt + 0.03f, 0.0f, top - 0.1f, 0.3f, top - 0.1f, hl - 1.32f, belt + 0.03f);
        c.Poly(GlassShine, 0.35f, belt + 0.03f, 0.48f, belt + 0.03f, 0.2f, top - 0.1f, 0.1f, top - 0.1f);
        // Door lines.
        c.Rect(-0.08f, gc + 0.1f, -0.05f, belt, PanelLine);
        c.Rect(-hl + 1.05f, gc + 0.1f, -hl + 1.08f, belt, PanelLine);
        Chequer(c, -hl + 0.1f, hl - 0.1f, 0.44f, 0.8f, 10, Ui(s.StripeColor), Ui(s.AccentColor));
        LightBar(c, -0.3f, top, 0.62f, LampBlue, LampRed);
        Ends(c, hl, gc, 0.66f, 0.14f);
    }

    private static void DrawVan(Canvas c, VehicleTemplate s)
    {
        var white = Ui(s.BodyColor);
        var green = Ui(s.StripeColor);
        float hl = s.Length * 0.5f, gc = s.WheelRadius * 0.95f, noseStart = hl - 1.05f, top = s.Height;
        // High roof body, raked windscreen down to a short nose.
        c.Rect(-hl, gc, noseStart, top, white, 0.14f);
        c.Poly(white, noseStart - 0.2f, gc, hl, gc, hl, 1.05f, hl - 0.25f, 1.18f, noseStart + 0.1f, top - 0.45f, noseStart - 0.1f, top - 0.02f, noseStart - 0.2f, top - 0.02f);
        // Cab window following the windscreen, a sliding side door and a window in it.
        c.Poly(Glass, noseStart - 1.15f, 1.3f, hl - 0.4f, 1.3f, noseStart + 0.02f, top - 0.55f, noseStart - 1.15f, top - 0.55f);
        c.Poly(GlassShine, noseStart - 0.5f, 1.3f, noseStart - 0.32f, 1.3f, noseStart - 0.6f, top - 0.55f, noseStart - 0.78f, top - 0.55f);
        c.Rect(noseStart - 1.25f, gc + 0.08f, noseStart - 1.22f, top - 0.1f, PanelLine);
        c.Rect(noseStart - 2.55f, gc + 0.08f, noseStart - 2.52f, top - 0.1f, PanelLine);
        c.Rect(noseStart - 2.35f, 1.5f, noseStart - 1.45f, top - 0.55f, Glass, 0.06f);
        // Chequered band along the body, a plain stripe on the nose.
        Chequer(c, -hl, noseStart - 0.05f, 0.78f, 1.22f, 14, green, Ui(s.AccentColor));
        c.Rect(noseStart - 0.05f, 0.78f, hl - 0.05f, 1.0f, green);
        LightBar(c, noseStart - 0.45f, top, 0.62f, LampBlue, LampBlue);
        c.Rect(-hl + 0.02f, top - 0.22f, -hl + 0.22f, top - 0.04f, LampBlue, 0.04f);
        Ends(c, hl, gc, 0.78f);
    }

    private static void DrawTruck(Canvas c, VehicleTemplate s, bool fire)
    {
        var body = Ui(s.BodyColor);
        var stripe = Ui(s.StripeColor);
        var accent = Ui(s.AccentColor);
        float hl = s.Length * 0.5f, gc = s.WheelRadius * 0.95f;
        float cabBack = hl - 2.35f;
        float cabTop = fire ? s.Height - 0.4f : s.Height - 0.55f;
        float bodyTop = fire ? s.Height - 0.5f : s.Height;
        // Equipment body and crew cab with a rounded nose.
        c.Rect(-hl, gc, cabBack - 0.1f, bodyTop, body, 0.1f);
        c.Rect(cabBack, gc, hl, cabTop, body, 0.22f);
        c.Rect(cabBack, gc, hl - 0.5f, cabTop, body, 0.06f);
        // Crew cab glass in two panes.
        c.Rect(cabBack + 0.2f, 1.5f, cabBack + 1.08f, cabTop - 0.25f, Glass, 0.06f);
        c.Poly(Glass, cabBack + 1.2f, 1.5f, hl - 0.12f, 1.5f, hl - 0.2f, cabTop - 0.25f, cabBack + 1.2f, cabTop - 0.25f);
        c.Poly(GlassShine, cabBack + 1.6f, 1.5f, cabBack + 1.78f, 1.5f, cabBack + 1.58f, cabTop - 0.25f, cabBack + 1.4f, cabTop - 0.25f);
        c.Rect(cabBack + 1.12f, gc + 0.1f, cabBack + 1.15f, cabTop - 0.1f, PanelLine);
        // Roller-shutter lockers with their slats; chevrons on the rear panel.
        float lockerTop = bodyTop - 0.25f, lockerBottom = gc + 0.35f;
        float chevronEnd = -hl + 0.5f;
        var locker = fire ? Chrome : new UiColor(0.86f, 0.87f, 0.9f, 1f);
        var slat = new UiColor(0.55f, 0.57f, 0.6f, 1f);
        float span = (cabBack - 0.2f - chevronEnd) / 3f;
        for (int i = 0; i < 3; i++)
        {
            float z0 = chevronEnd + i * span + 0.06f, z1 = z0 + span - 0.12f;
            c.Rect(z0, lockerBottom, z1, lockerTop, locker, 0.04f);
            c.Pattern(z0 + 0.04f, lockerBottom + 0.12f, z1 - 0.04f, lockerTop - 0.05f,
                (z, y) => (y - lockerBottom) % 0.22f < 0.035f, slat);
        }
        Chevrons(c, -hl + 0.04f, chevronEnd - 0.04f, lockerBottom, lockerTop, accent, fire ? FireRedDark : stripe);
        // A band along the waist.
        c.Rect(-hl, gc + 0.12f, hl, gc + 0.3f, stripe);
        if (fire)
        {
            // Hose reel panel behind the cab; ladder on its cradles along the roof.
            c.Rect(cabBack - 0.55f, gc + 0.35f, cabBack - 0.15f, bodyTop - 0.3f, new UiColor(0.3f, 0.31f, 0.33f, 1f), 0.05f);
            c.Circle(cabBack - 0.35f, (gc + bodyTop) * 0.5f, 0.15f, Chrome);
            c.Rect(-hl + 0.6f, bodyTop - 0.02f, -hl + 0.9f, bodyTop + 0.16f, Trim);
            c.Rect(cabBack - 0.6f, bodyTop - 0.02f, cabBack - 0.3f, bodyTop + 0.16f, Trim);
            float l0 = -hl - 0.2f, l1 = hl - 0.4f, rail0 = bodyTop + 0.14f, rail1 = bodyTop + 0.38f;
            c.Pattern(l0, rail0, l1, rail1, (z, y) => ((z - l0) % 0.36f) < 0.06f, Chrome);
            c.Rect(l0, rail0, l1, rail0 + 0.07f, Chrome, 0.03f);
            c.Rect(l0, rail1 - 0.07f, l1, rail1, Chrome, 0.03f);
        }
        else
        {
            // Roof rail and a light mast on the equipment body.
            c.Rect(-hl + 0.1f, bodyTop, cabBack - 0.2f, bodyTop + 0.05f, Trim);
            c.Rect(-hl + 0.1f, bodyTop + 0.12f, cabBack - 0.2f, bodyTop + 0.18f, Chrome, 0.03f);
            for (float z = -hl + 0.15f; z < cabBack - 0.2f; z += 1.1f) c.Rect(z, bodyTop, z + 0.05f, bodyTop + 0.15f, Chrome);
            c.Rect(cabBack - 0.9f, bodyTop, cabBack - 0.78f, bodyTop + 0.5f, Trim);
            c.Rect(cabBack - 1.15f, bodyTop + 0.48f, cabBack - 0.53f, bodyTop + 0.7f, Trim, 0.04f);
            c.Rect(cabBack - 1.1f, bodyTop + 0.52f, cabBack - 0.58f, bodyTop + 0.66f, HeadLamp, 0.03f);
        }
        c.Rect(-hl + 0.02f, bodyTop - 0.24f, -hl + 0.22f, bodyTop - 0.06f, LampRed, 0.04f);
        LightBar(c, hl - 0.9f, cabTop, 0.8f, LampRed, fire ? LampRed : LampBlue);
        Ends(c, hl, gc, 0.8f);
    }

    /// <summary>
    /// Anti-aliased shapes in metres (z forward to the right, y up from the ground), 4 × 4 samples per pixel like the
    /// toolkit's own fills but only over each shape's bounds, so a picture of a few dozen parts draws in milliseconds.
    /// </summary>
    private sealed class Canvas
    {
        private const int Samples = 4;
        private readonly UiImage img;
        private readonly float originX;

        public Canvas(UiImage img)
        {
            this.img = img;
            originX = img.Width * 0.5f;
        }

        private float X(float z) => originX + z * PixelsPerMetre;
        private float Y(float y) => GroundY - y * PixelsPerMetre;

        /// <summary>A rectangle between two corners, with rounded corners of <paramref name="radius"/> metres.</summary>
        public void Rect(float z0, float y0, float z1, float y1, UiColor color, float radius = 0)
        {
            float x0 = X(MathF.Min(z0, z1)), x1 = X(MathF.Max(z0, z1));
            float t = Y(MathF.Max(y0, y1)), b = Y(MathF.Min(y0, y1));
            float r = MathF.Min(radius * PixelsPerMetre, MathF.Min(x1 - x0, b - t) * 0.5f);
            Shade(x0, t, x1, b, (px, py) =>
            {
                if (px < x0 || px > x1 || py < t || py > b) return false;
                if (r <= 0) return true;
                float cx = Math.Clamp(px, x0 + r, x1 - r), cy = Math.Clamp(py, t + r, b - r);
                return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
            }, color);
        }

        public void Circle(float z, float y, float radius, UiColor color)
        {
            float cx = X(z), cy = Y(y), r = radius * PixelsPerMetre;
            Shade(cx - r, cy - r, cx + r, cy + r, (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r, color);
        }

        /// <summary>A polygon from (z, y) pairs (even-odd rule).</summary>
        public void Poly(UiColor color, params float[] zy)
        {
            int n = zy.Length / 2;
            var xs = new float[n];
            var ys = new float[n];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                xs[i] = X(zy[i * 2]);
                ys[i] = Y(zy[i * 2 + 1]);
                minX = MathF.Min(minX, xs[i]); maxX = MathF.Max(maxX, xs[i]);
                minY = MathF.Min(minY, ys[i]); maxY = MathF.Max(maxY, ys[i]);
            }
            Shade(minX, minY, maxX, maxY, (px, py) =>
            {
                bool inside = false;
                for (int i = 0, j = n - 1; i < n; j = i++)
                    if ((ys[i] > py) != (ys[j] > py) && px < (xs[j] - xs[i]) * (py - ys[i]) / (ys[j] - ys[i]) + xs[i])
                        inside = !inside;
                return inside;
            }, color);
        }

        /// <summary>Fills the points of a rectangle for which <paramref name="inside"/> (in metres) holds.</summary>
        public void Pattern(float z0, float y0, float z1, float y1, Func<float, float, bool> inside, UiColor color)
        {
            float x0 = X(z0), x1 = X(z1), t = Y(y1), b = Y(y0);
            Shade(x0, t, x1, b, (px, py) => px >= x0 && px <= x1 && py >= t && py <= b
                && inside((px - originX) / PixelsPerMetre, (GroundY - py) / PixelsPerMetre), color);
        }

        private void Shade(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, UiColor color)
        {
            int ix0 = Math.Max(0, (int)MathF.Floor(x0)), ix1 = Math.Min(img.Width - 1, (int)MathF.Ceiling(x1));
            int iy0 = Math.Max(0, (int)MathF.Floor(y0)), iy1 = Math.Min(img.Height - 1, (int)MathF.Ceiling(y1));
            for (int y = iy0; y <= iy1; y++)
                for (int x = ix0; x <= ix1; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Samples; sy++)
                        for (int sx = 0; sx < Samples; sx++)
                            if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                    if (hits > 0) img.BlendPixel(x, y, color, hits / (float)(Samples * Samples));
                }
        }
    }
}
