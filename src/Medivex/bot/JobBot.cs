using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Traffic;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Bot;

/// <summary>
/// A player made of code, playing in the real scene once per frame through the same input device a person's
/// keys, mouse and pads come through (<see cref="Device"/>): it presses keys and clicks the widgets it sees, and
/// reads the game only as a player reads the screen. Give it a device, the maps and the interface root, then a
/// task: drive somewhere by road (<see cref="DriveTo"/>) or walk somewhere on foot (<see cref="WalkTo"/>).
/// </summary>
public sealed partial class JobBot : Component
{
    /// <summary>The device the bot's hands work; the scene's input must poll it.</summary>
    public ScriptedInputDevice? Device;
    /// <summary>The cities, by map id, for their lane networks.</summary>
    public IReadOnlyList<BuiltMap> Maps = Array.Empty<BuiltMap>();
    /// <summary>The interface the bot clicks.</summary>
    public UiRoot? Ui;

    private BotKeys? keys;
    private BotWalker? walker;
    private readonly Dictionary<int, BotDriver> drivers = new();
    private Task task;

    private enum Task { None, Drive, Walk }

    public BotKeys Keys => keys ??= new BotKeys(Device ?? throw new InvalidOperationException("The bot has no input device."));

    /// <summary>The driver for the map being played, or null outside a level.</summary>
    public BotDriver? Driver => DriverFor(GameManager.Instance?.ActiveMapID ?? -1);

    public BotWalker Walker => walker ??= new BotWalker(Keys);

    /// <summary>True while a drive or walk is under way.</summary>
    public bool IsBusy => task switch
    {
        Task.Drive => Driver?.State == DriveState.Driving,
        Task.Walk => Walker.IsWalking,
        _ => false,
    };

    /// <summary>Drives the player's vehicle by road to <paramref name="target"/> on the map being played.</summary>
    public void DriveTo(Vector3 target, float radius = 2.5f)
    {
        StopTasks();
        var driver = Driver ?? throw new InvalidOperationException("No map is being played.");
        driver.DriveTo(target, radius);
        task = Task.Drive;
    }

    /// <summary>Walks the character on foot to <paramref name="target"/>.</summary>
    public void WalkTo(Vector3 target, float radius = 0.6f)
    {
        StopTasks();
        Walker.WalkTo(target, radius);
        task = Task.Walk;
    }

    /// <summary>Stops what the bot is doing and lets go of every key.</summary>
    public void StopTasks()
    {
        foreach (var d in drivers.Values) d.Stop();
        walker?.Stop();
        task = Task.None;
        keys?.ReleaseAll();
    }

    private BotDriver? DriverFor(int mapId)
    {
        if (mapId < 0 || mapId >= Maps.Count) return null;
        if (drivers.TryGetValue(mapId, out var d)) return d;
        var map = Maps[mapId];
        var graph = new LaneGraph(map.Lanes.Traffic, map.Layout.Wraps ? map.Layout.Size : 0f);
        d = new BotDriver(Keys, new LaneRoutePlanner(graph)) { Roads = map.Roads, WrapSize = map.Layout.Wraps ? map.Layout.Size : 0f };
        drivers[mapId] = d;
        return d;
    }

    protected override void Update()
    {
        if (Device == null) return;
        float dt = Time.DeltaTime;
        switch (task)
        {
            case Task.Drive:
                var ctrl = VehicleManager.Instance?.GetActiveVehicle()?.CarScript?.SelfVehicleController;
                if (ctrl != null && GameManager.Instance is { IsInVehicleMode: true }) Driver?.Update(ctrl, dt);
                break;
            case Task.Walk:
                var player = GameManager.Instance?.Player;
                if (player != null && player.SceneObject.ActiveInHierarchy) Walker.Update(player.Transform, dt);
                break;
        }
        UpdateJob(dt);
    }

    partial void UpdateJob(float dt);
}
