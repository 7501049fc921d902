using Medivex.Controls;
using Medivex.Engine;
using Medivex.Player;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;

using Medivex.Cameras;
using Medivex.Traffic;
namespace Medivex.Core;

// Driving or walking: the one switch between the two modes, and the walking player's hand tools. Everything
// that depends on the mode (interface sets, camera, the walking character, the roster's bodies, traffic
// awareness, held input) is switched in SetVehicleMode and nowhere else.
public sealed partial class GameManager
{
    public const string DoorBlockedMessage = "Driver door blocked! Cannot get out of vehicle here.";

    /// <summary>True in driving mode, false in walking mode.</summary>
    public bool IsInVehicleMode { get; private set; }

    /// <summary>Interface objects shown only in driving mode.</summary>
    public List<SceneObject> VehicleModeUI = new();

    /// <summary>Interface objects shown only in walking mode.</summary>
    public List<SceneObject> WalkingModeUI = new();

    /// <summary>The walking character; its object is active only in walking mode.</summary>
    public PlayerHandler? Player;

    /// <summary>Every tool the walking player can hold, one per tool type.</summary>
    public FPSTool[] Tools = Array.Empty<FPSTool>();

    /// <summary>The tool in the walking player's hand.</summary>
    public FPSToolType SelectedTool = FPSToolType.NONE;

    /// <summary>The first tool of <see cref="Tools"/> that is the stretcher, or null.</summary>
    public FPSTool? Stretcher
    {
        get
        {
            for (int i = 0; i < Tools.Length; i++)
                if (Tools[i] != null && Tools[i].ToolType == FPSToolType.STRETCHER) return Tools[i];
            return null;
        }
    }

    /// <summary>
    /// Switches to driving mode (<paramref name="WantVehicleMode"/> true) or walking mode. Leaving is refused,
    /// with a message and nothing else changed, when the driver's door is blocked. The current mode is not
    /// looked at: asking for the mode in force runs every step again.
    /// </summary>
    public void SetVehicleMode(bool WantVehicleMode)
    {
        var player = Player;
        if (player != null) player.BlockMovement = false;

        var vehicles = VehicleManager.Instance;
        var active = vehicles?.GetActiveVehicle();
        var exit = active?.ExitTransform;

        if (!WantVehicleMode && player != null && exit != null && !player.CanSpawnAtPosition(exit.Position))
        {
            IngameMessageManager.Instance?.ShowMessage(DoorBlockedMessage, 5f, 1f, false);
            return;
        }

        IsInVehicleMode = WantVehicleMode;
        SetAll(VehicleModeUI, WantVehicleMode);
        SetAll(WalkingModeUI, !WantVehicleMode);

        CameraManager.Instance?.SetCameraMode(WantVehicleMode ? CameraMode.IngameDriving : CameraMode.IngameWalking);

        if (player != null)
        {
            if (exit != null) player.SetSpawnPosition(exit.Position, exit.Forward);
            player.SceneObject.SetActive(!WantVehicleMode);
        }

        if (WantVehicleMode)
        {
            ToolsPanel?.SetActive(false);
            SelectToolByType(FPSToolType.NONE);
        }

        if (vehicles != null)
        {
            var locks = WantVehicleMode ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeAll;
            for (int i = 0; i < vehicles.Vehicles.Count; i++)
            {
                var body = vehicles.Vehicles[i].SelfRigidbody;
                if (body != null) body.Constraints = locks;
            }
        }

        var eye = player?.CameraTransform;
        var sounds = SoundManager.Instance;
        if (WantVehicleMode)
        {
            var container = active?.Container;
            if (container != null) sounds?.PlaySound(SoundList.EnterVehicle, container.Transform.Position, 1f, 1f, false);
            if (eye != null) WalkerTraffic.Remove(eye);
        }
        else
        {
            vehicles?.BrakeCar();
            if (eye != null)
            {
                sounds?.PlaySound(SoundList.ExitVehicle, eye.Position, 1f, 1f, false);
                WalkerTraffic.Add(eye);
            }
        }

        var input = InputManager.Instance;
        if (input != null) input.BlockAcceleration = true;
        var axes = InputManager.Instance;
        if (axes != null)
        {
            axes.SetAxis("Vertical_TouchInput", 0f);
            axes.SetAxis("Horizontal_TouchInput", 0f);
        }
    }

    /// <summary>Puts <paramref name="toolType"/> in hand (<see cref="FPSToolType.NONE"/>: empty hands) and closes the tools panel.</summary>
    public void SelectToolByType(FPSToolType toolType)
    {
        ToolsPanel?.SetActive(false);
        SelectedTool = toolType;
        for (int i = 0; i < Tools.Length; i++)
        {
            var tool = Tools[i];
            tool?.Model?.SetActive(tool.ToolType == toolType);
        }
    }
}
