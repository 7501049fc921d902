using System.Numerics;
using Medivex.Engine.Ui;

namespace Medivex.Map;

/// <summary>What a map marker stands for.</summary>
public enum MapMarkerKind
{
    Player,
    Traffic,
    Hospital,
    FireStation,
    Target,
}

/// <summary>One marker on a map view: where it is in the world (x, z) and, for the player, its heading.</summary>
public struct MapMarker
{
    public MapMarkerKind Kind;
    public Vector2 World;
    /// <summary>Degrees clockwise from north.</summary>
    public float Heading;
    /// <summary>Kept on the edge of a small map when it is beyond it (places the player drives to).</summary>
    public bool PinToEdge;
}

/// <summary>
/// The marker icons, drawn once. Each kind has its own outline and a dark rim, and each differs from its
/// neighbours in brightness too, so none depends on telling red from green: the player a white arrow, traffic
/// a small mid-grey dot, the hospital a white cross on a dark blue square, the fire station a dark diamond
/// with a light flame-drop inside, the job's target a bright yellow ring round a dark centre.
/// </summary>
public static class MapMarkerIcons
{
    public const int IconPixels = 48;
    /// <summary>Clear pixels round each icon in <see cref="Atlas"/>, so filtering never reaches into a neighbour.</summary>
    private const int Gutter = 2;
    private const int Cell = IconPixels + 2 * Gutter;
    private static UiImage?[]? icons;
    private static UiImage? atlas;

    /// <summary>
    /// Every icon side by side in one image, with a white cell last for the route's strokes: a map view draws its
    /// route and all its markers from this one texture, so they go to the screen as one batch.
    /// </summary>
    public static UiImage Atlas => atlas ??= DrawAtlas();

    /// <summary>Where <paramref name="kind"/>'s icon sits in <see cref="Atlas"/>, image pixels.</summary>
    public static UiRect SourceOf(MapMarkerKind kind) => new(Cell * (int)kind + Gutter, Gutter, IconPixels, IconPixels);

    /// <summary>A patch in the middle of <see cref="Atlas"/>'s white cell, well inside it so a stretched stroke stays solid to its ends.</summary>
    public static UiRect WhiteSource => new(Cell * KindCount + Cell * 0.5f - 2f, Cell * 0.5f - 2f, 4, 4);

    // Counted once: the route's strokes ask for the white patch every frame, and listing the kinds makes a new array.
    private static readonly int KindCount = Enum.GetValues<MapMarkerKind>().Length;

    private static UiImage DrawAtlas()
    {
        int kinds = KindCount;
        var img = new UiImage(Cell * (kinds + 1), Cell);
        for (int k = 0; k < kinds; k++)
        {
            var icon = Get((MapMarkerKind)k);
            var at = SourceOf((MapMarkerKind)k);
            for (int y = 0; y < icon.Height; y++)
                Array.Copy(icon.Pixels, y * icon.Width * 4, img.Pixels, (((int)at.Y + y) * img.Width + (int)at.X) * 4, icon.Width * 4);
        }
        img.FillRoundedRect(Cell * kinds, 0, Cell, Cell, 0, new UiColor(1f, 1f, 1f));
        img.MarkChanged();
        return img;
    }

    /// <summary>Design-pixel size of each kind on a map view.</summary>
    public static float SizeOf(MapMarkerKind kind) => kind switch
    {
        MapMarkerKind.Player => 30,
        MapMarkerKind.Traffic => 9,
        MapMarkerKind.Target => 30,
        _ => 26,
    };

    public static readonly UiColor Rim = new(0.05f, 0.06f, 0.08f);
    public static readonly UiColor PlayerFill = new(1f, 1f, 1f);
    public static readonly UiColor TrafficFill = new(0.62f, 0.64f, 0.68f);
    public static readonly UiColor HospitalBack = new(0.12f, 0.28f, 0.62f);
    public static readonly UiColor FireBack = new(0.45f, 0.07f, 0.05f);
    public static readonly UiColor FireDrop = new(1f, 0.78f, 0.45f);
    public static readonly UiColor TargetRing = new(1f, 0.86f, 0.1f);

    public static UiImage Get(MapMarkerKind kind)
    {
        icons ??= new UiImage?[KindCount];
        return icons[(int)kind] ??= Draw(kind);
    }

    private static UiImage Draw(MapMarkerKind kind)
    {
        const int n = IconPixels;
        const float c = n * 0.5f;
        var img = new UiImage(n, n);
        switch (kind)
        {
            case MapMarkerKind.Player:
            {
                Vector2[] outer = { new(c, 2), new(n - 5, n - 3), new(c, n - 13), new(5, n - 3) };
                Vector2[] inner = { new(c, 9), new(n - 11, n - 8), new(c, n - 17), new(11, n - 8) };
                img.FillPolygon(outer, Rim);
                img.FillPolygon(inner, PlayerFill);
                break;
            }
            case MapMarkerKind.Traffic:
                img.FillCircle(c, c, c - 1, Rim);
                img.FillCircle(c, c, c - 9, TrafficFill);
                break;
            case MapMarkerKind.Hospital:
                img.FillRoundedRect(1, 1, n - 2, n - 2, 8, Rim);
                img.FillRoundedRect(5, 5, n - 10, n - 10, 6, HospitalBack);
                img.FillRoundedRect(c - 5, 11, 10, n - 22, 1, PlayerFill);
                img.FillRoundedRect(11, c - 5, n - 22, 10, 1, PlayerFill);
                break;
            case MapMarkerKind.FireStation:
            {
                Vector2[] outer = { new(c, 0), new(n, c), new(c, n), new(0, c) };
                Vector2[] inner = { new(c, 6), new(n - 6, c), new(c, n - 6), new(6, c) };
                img.FillPolygon(outer, Rim);
                img.FillPolygon(inner, FireBack);
                Vector2[] drop = { new(c, 12), new(c + 8, c + 2), new(c, c + 11), new(c - 8, c + 2) };
                img.FillPolygon(drop, FireDrop);
                break;
            }
            case MapMarkerKind.Target:
                img.FillCircle(c, c, c - 1, Rim);
                img.FillRing(c, c, c - 13, c - 4, TargetRing);
                img.FillCircle(c, c, 5, PlayerFill);
                break;
        }
        return img;
    }
}
