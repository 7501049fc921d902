using System.Collections;
using Medivex.Core;
using Medivex.Engine;
using Medivex.World;

namespace Medivex.Content;

/// <summary>
/// The cities of the run by map id. A city is built when it is first needed: reading it here, the game manager
/// showing it, or the <see cref="MapPreloader"/> filling idle menu frames. Only the city the menu shows is built
/// before the first frame. Every step that belongs to a city (its look, its props, the game manager's entries,
/// its traffic network, and whatever other builders add with <see cref="WhenBuilt"/>) runs as it is built, so a
/// city built late is the same as one built at start.
/// </summary>
public sealed class GameMaps : IReadOnlyList<BuiltMap>
{
    private readonly Scene scene;
    private readonly BuiltMap?[] maps;
    private readonly List<Action<BuiltMap>> steps = new();
    private bool building;

    public GameMaps(Scene scene, int count)
    {
        this.scene = scene;
        maps = new BuiltMap?[count];
    }

    /// <summary>Number of cities, built or not.</summary>
    public int Count => maps.Length;

    /// <summary>The city of map <paramref name="mapId"/>, built now if it was not yet.</summary>
    public BuiltMap this[int mapId] => Ensure(mapId);

    public bool IsBuilt(int mapId) => mapId >= 0 && mapId < maps.Length && maps[mapId] != null;

    /// <summary>True once every city is built.</summary>
    public bool AllBuilt
    {
        get
        {
            foreach (var m in maps) if (m == null) return false;
            return true;
        }
    }

    /// <summary>Runs <paramref name="step"/> on every city: now for those already built, as it is built for the rest.</summary>
    public void WhenBuilt(Action<BuiltMap> step)
    {
        steps.Add(step);
        foreach (var m in maps) if (m != null) step(m);
    }

    /// <summary>Builds map <paramref name="mapId"/> if needed and returns it.</summary>
    public BuiltMap Ensure(int mapId)
    {
        if ((uint)mapId >= (uint)maps.Length) throw new ArgumentOutOfRangeException(nameof(mapId));
        if (maps[mapId] is { } done) return done;
        if (building) throw new InvalidOperationException($"Map {mapId} was asked for while another map was being built.");
        building = true;
        try
        {
            var previous = Scene.Current;
            scene.MakeCurrent();
            var built = MapBuilder.Build(scene, mapId);
            StartupTimes.Mark($"map {mapId} city");
            built.Root.SetActive(false);
            maps[mapId] = built;
            foreach (var step in steps) step(built);
            StartupTimes.Mark($"map {mapId} placements");
            previous?.MakeCurrent();
            return built;
        }
        finally
        {
            building = false;
        }
    }

    /// <summary>Builds the next city not built yet; false when all are.</summary>
    public bool BuildNext()
    {
        for (int i = 0; i < maps.Length; i++)
        {
            if (maps[i] != null) continue;
            Ensure(i);
            return true;
        }
        return false;
    }

    /// <summary>Every city (building those not built yet).</summary>
    public IEnumerator<BuiltMap> GetEnumerator()
    {
        for (int i = 0; i < maps.Length; i++) yield return Ensure(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Builds the cities the menu does not show during the menu's idle time: one city per frame, starting once the
/// menu has been on screen for <see cref="DelayFrames"/> frames and <see cref="DelaySeconds"/> real seconds, and only while a menu screen is on top (a level
/// being entered or played builds its own city on first use, never another one mid-drive).
/// </summary>
public sealed class MapPreloader : Component
{
    public GameMaps? Maps;
    /// <summary>Frames and real seconds the menu is left alone first, so its first frames come without a wait.</summary>
    public int DelayFrames = 30;
    public float DelaySeconds = 0.5f;
    private float shown;
    private int framesShown;

    protected override void Update()
    {
        if (Maps == null || Maps.AllBuilt) { Enabled = false; return; }
        shown += Time.UnscaledDeltaTime;
        framesShown++;
        if (shown < DelaySeconds || framesShown < DelayFrames) return;
        var game = GameManager.Instance;
        if (game != null && game.IsEnteringLevel) return;
        var screens = Medivex.Ui.ScreenManager.Instance;
        if (screens != null)
        {
            var top = screens.GetTopmostScreen();
            if (top != Medivex.Ui.ScreenManager.ScreenType.Menu && top != Medivex.Ui.ScreenManager.ScreenType.LevelSelect) return;
        }
        Maps.BuildNext();
    }
}
