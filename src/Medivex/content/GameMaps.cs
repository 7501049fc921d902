using System.Collections;
using Medivex.Core;
using Medivex.Engine;
using Medivex.World;

namespace Medivex.Content;

/// <summary>
/// The cities of the run by map id. A city is built when it is first needed: reading it here, the game manager
/// showing it, or the <see cref="MapPreloader"/> filling menu frames, a stage per frame. No city is built before
/// the first frame. Every step that belongs to a city (its look, its props, the game manager's entries,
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

    /// <summary>Builds map <paramref name="mapId"/> if needed and returns it (finishing a build in stages first).</summary>
    public BuiltMap Ensure(int mapId)
    {
        if ((uint)mapId >= (uint)maps.Length) throw new ArgumentOutOfRangeException(nameof(mapId));
        if (maps[mapId] is { } done) return done;
        if (building) throw new InvalidOperationException($"Map {mapId} was asked for while another map was being built.");
        while (maps[mapId] == null) Advance(mapId);
        return maps[mapId]!;
    }

    /// <summary>The map whose build in stages is under way, or -1.</summary>
    public int BuildingMapId => stagedId;

    /// <summary>
    /// One stage of the work towards map <paramref name="mapId"/>: a stage of a build already under way (another
    /// city's, which is finished first), or the first stage of this one. False once the map is built, so a caller
    /// can spread a build over frames with <c>while (BuildStep(id)) yield return null;</c>.
    /// </summary>
    public bool BuildStep(int mapId)
    {
        if ((uint)mapId >= (uint)maps.Length) throw new ArgumentOutOfRangeException(nameof(mapId));
        if (maps[mapId] != null) return false;
        if (building) throw new InvalidOperationException($"Map {mapId} was asked for while another map was being built.");
        Advance(mapId);
        return maps[mapId] == null;
    }

    /// <summary>One stage towards the next city not built yet; false when all are built.</summary>
    public bool BuildNextStep()
    {
        int next = stagedId;
        for (int i = 0; next < 0 && i < maps.Length; i++) if (maps[i] == null) next = i;
        if (next < 0) return false;
        BuildStep(next);
        return true;
    }

    // The build in stages under way: its map id (-1 none) and its stages.
    private int stagedId = -1;
    private IEnumerator<BuiltMap?>? staged;
    // The last stage of every build runs the per-city steps on its own.
    private BuiltMap? awaitingSteps;

    /// <summary>Runs one stage: of the build under way if there is one, else the first of map <paramref name="mapId"/>.</summary>
    private void Advance(int mapId)
    {
        building = true;
        var previous = Scene.Current;
        try
        {
            scene.MakeCurrent();
            if (staged == null)
            {
                stagedId = mapId;
                staged = MapBuilder.Stages(scene, mapId).GetEnumerator();
            }
            if (awaitingSteps != null)
            {
                var built = awaitingSteps;
                awaitingSteps = null;
                staged.Dispose();
                staged = null;
                stagedId = -1;
                maps[built.MapId] = built;
                foreach (var step in steps) step(built);
                StartupTimes.Mark($"map {built.MapId} placements");
                return;
            }
            if (!staged.MoveNext()) throw new InvalidOperationException($"Map {stagedId} ended its build without a result.");
            if (staged.Current is { } finished)
            {
                StartupTimes.Mark($"map {finished.MapId} city");
                finished.Root.SetActive(false);
                awaitingSteps = finished;
            }
        }
        catch
        {
            // A failed build leaves nothing half-registered behind; the next call starts it again.
            staged?.Dispose();
            staged = null;
            stagedId = -1;
            awaitingSteps = null;
            throw;
        }
        finally
        {
            building = false;
            previous?.MakeCurrent();
        }
    }

    /// <summary>Builds the next city not built yet; false when all are.</summary>
    public bool BuildNext()
    {
        int next = stagedId;
        for (int i = 0; next < 0 && i < maps.Length; i++) if (maps[i] == null) next = i;
        if (next < 0) return false;
        Ensure(next);
        return true;
    }

    /// <summary>Every city (building those not built yet).</summary>
    public IEnumerator<BuiltMap> GetEnumerator()
    {
        for (int i = 0; i < maps.Length; i++) yield return Ensure(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Builds the cities in menu time, one stage per frame so the menu keeps answering: first the city the menu
/// circles, from the second frame on (the first menu frame comes without a city); then the others once the menu
/// has been on screen for <see cref="DelayFrames"/> frames and <see cref="DelaySeconds"/> real seconds, and only
/// while a menu screen is on top (a level being entered builds its own city, never another one mid-drive).
/// </summary>
public sealed class MapPreloader : Component
{
    public GameMaps? Maps;
    /// <summary>Frames and real seconds the menu is left alone before the cities it does not show are built.</summary>
    public int DelayFrames = 30;
    public float DelaySeconds = 0.5f;
    private float shown;
    private int framesShown;
    private bool started;

    protected override void Update()
    {
        if (Maps == null || Maps.AllBuilt) { Enabled = false; return; }
        var game = GameManager.Instance;
        if (game != null && game.IsEnteringLevel) return;
        int menuMap = game != null && game.ActiveMapID >= 0 && game.ActiveMapID < Maps.Count ? game.ActiveMapID : 0;
        if (!Maps.IsBuilt(menuMap))
        {
            // Not in the first frame: that one is drawn as soon as the window is open.
            if (started) Maps.BuildStep(menuMap);
            started = true;
            return;
        }
        shown += Time.UnscaledDeltaTime;
        framesShown++;
        if (shown < DelaySeconds || framesShown < DelayFrames) return;
        var screens = Medivex.Ui.ScreenManager.Instance;
        if (screens != null)
        {
            var top = screens.GetTopmostScreen();
            if (top != Medivex.Ui.ScreenManager.ScreenType.Menu && top != Medivex.Ui.ScreenManager.ScreenType.LevelSelect) return;
        }
        Maps.BuildNextStep();
    }
}
