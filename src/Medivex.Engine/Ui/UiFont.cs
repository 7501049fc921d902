namespace Medivex.Engine.Ui;

/// <summary>A font family as labels use it: a regular and a bold face.</summary>
public sealed class UiFont
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly Lazy<UiFont> defaultFont = new(LoadDefault);

    public UiFont(UiFontFace regular, UiFontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public UiFontFace Regular { get; }
    public UiFontFace Bold { get; }

    public UiFontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// DejaVu Sans from the game's assets/fonts folder, loaded once per process (fonts are read-only data).
    /// Without the files, a fixed-width stand-in keeps layout working and a warning is logged.
    /// </summary>
    public static UiFont Default => defaultFont.Value;

    /// <summary>Code points the window backend bakes into its font atlases: printable ASCII, Latin-1 and a few typographic marks.</summary>
    public static int[] BakedCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715 });
        return list.ToArray();
    }

    /// <summary>The assets/fonts folder next to the program, or in a parent folder (running from a build tree).</summary>
    public static string? FindFontFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, RegularFile))) return candidate;
        }
        return null;
    }

    private static UiFont LoadDefault()
    {
        var folder = FindFontFolder();
        if (folder != null)
        {
            try
            {
                return new UiFont(UiFontFace.Load(Path.Combine(folder, RegularFile)), UiFontFace.Load(Path.Combine(folder, BoldFile)));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning("UI font could not be read, using fixed-width metrics: " + e.Message);
            }
        }
        else Log.Warning("UI font files not found (assets/fonts), using fixed-width metrics.");
        return new UiFont(UiFontFace.FixedWidth("FixedWidth"), UiFontFace.FixedWidth("FixedWidth-Bold"));
    }
}
