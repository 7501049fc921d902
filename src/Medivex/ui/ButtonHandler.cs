/*
 * Turns one UI button's events, or a direct request, into a game action. Toolkit events subscribed
 * in Bind pass through a filter on the configured event type, while controller selection skips the
 * filter; both end in CallEvent, which runs the shared Perform switch and then logs or pulses
 * according to its result. Run reaches the same switch without a component, so nothing is logged
 * or pulsed and the actions that look at their own button fall back to general behaviour. Perform
 * works on the manager singletons of the moment, and small helpers carry out the multi-step
 * actions such as starting a map or choosing a vehicle or control scheme.
 */
using Medivex.Missions.Ambulance;
using Medivex.Core;
using Medivex.Vehicles;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;

using Medivex.Vehicles;
using Medivex.Cameras;
using Medivex.Traffic;
using Medivex.Controls;
namespace Medivex.Ui;

/// <summary>
/// The action of one button. Every button action of the game is dispatched from <see cref="CallEvent"/>, so
/// menus, in-game controls and controller navigation behave the same. After an action the device gives a
/// short haptic pulse unless <see cref="DoHapticFeedback"/> is off; unknown actions and those without an
/// effect log "Unknown button action!" and give none.
/// </summary>
public sealed class ButtonHandler : Component
{
    /// <summary>
    /// Decides which incoming event runs the action; the entry methods compare it with
    /// ButtonEventType, so one button reacts to a single kind of event.
    /// </summary>
    public enum EventType
    {
        OnClick = 0,
        OnPress = 1,
        OnRelease = 2,
        OnDoubleClick = 3,
        OnUpdateWhilePressed = 4,
    }

    /// <summary>
    /// The numbers are written out and do not run without gaps: 34 is not used, and 48 onwards
    /// continue the list after the tools. A new action needs a free number and its own case in
    /// Perform, otherwise it falls to the default branch and counts as having no effect.
    /// </summary>
    public enum ButtonType
    {
        GoMainMenu = 0,
        MoreGames = 1,
        NextCameraAngle = 2,
        ResetVehiclePosition = 3,
        PauseGame = 4,
        UnPauseGame = 5,
        PopupMessageYesButton = 6,
        PopupMessageNoButton = 7,
        FlipVehicle = 8,
        BackscreenQuit = 9,
        BackscreenResume = 10,
        BackscreenRate = 11,
        ToggleSirenStinger = 12,
        ToggleSirenWail = 13,
        ToggleSirenYelp = 14,
        ToggleSirenOff = 15,
        SelectJoystickControls = 16,
        SelectTiltControls = 17,
        ChangeControls = 18,
        StartGameMap1 = 19,
        StartGameMap2 = 20,
        GoLevelSelect = 21,
        SelectBike1 = 22,
        SelectBike2 = 23,
        SelectBike3 = 24,
        SelectBike4 = 25,
        ShowBikeSelect = 26,
        DoRefuel = 27,
        ShowAboutDialog = 28,
        ToggleHandedMode = 29,
        ToggleSpecialAction = 30,
        RepairTrailer = 31,
        UnlinkTrailer = 32,
        RespawnTrailerItems = 33,
        ExitVehicle = 35,
        EnterVehicle = 36,
        ToggleSiren = 37,
        ToggleHose = 38,
        AcceptMission = 39,
        DeclineMission = 40,
        SelectToolNone = 41,
        SelectToolSyringe = 42,
        SelectToolDefibrillator = 43,
        SelectToolMedkit = 44,
        SelectToolStretcher = 45,
        OpenTools = 46,
        UseTool = 47,
        SelectBike5 = 48,
        /// <summary>Leaves the vehicle selection without changing vehicle (its Back button, the back key).</summary>
        CloseBikeSelect = 49,
        /// <summary>Leaves the control selection asked on entry with the scheme in use.</summary>
        KeepControls = 50,
        ShowSettings = 51,
        ShowKeyBindings = 52,
        /// <summary>Opens the back screen ("Leaving already?"): the main menu's and the pause screen's Quit.</summary>
        OpenQuitDialog = 53,
        ResetKeyBindings = 54,
    }

    /// <summary>
    /// Logged by CallEvent when Perform returns false; Run hands that false to its caller instead.
    /// </summary>
    public const string UnknownActionLog = "Unknown button action!";
    public const string ControllerChangeControlsToast = "You can only change controls while playing in touch mode!";

    /// <summary>Credits of the about pop-up.</summary>
    public static string AboutMusicCredit = "Music and sounds: synthesised in-house by Plenwick";
    /// <summary>
    /// Read each time AboutBody is called, so a changed text shows the next time the pop-up is
    /// opened.
    /// </summary>
    public static string AboutIconCredit = "Icons: drawn in-house by Plenwick";

    /// <summary>
    /// Does not affect OnControllerSelect, which runs the action whatever is set here.
    /// </summary>
    public EventType ButtonEventType = EventType.OnClick;
    public ButtonType ButtonActionType = ButtonType.GoMainMenu;
    public bool DoHapticFeedback = true;
    /// <summary>
    /// Follows the press and release events whatever the event type, but only Update acts on it,
    /// for OnUpdateWhilePressed buttons.
    /// </summary>
    public bool IsPressDown { get; private set; }

    /// <summary>
    /// The button whose events were subscribed last; Bind compares against it to avoid subscribing
    /// twice.
    /// </summary>
    private Button? boundButton;

    /// <summary>Listens to the toolkit button on the same object, when there is one.</summary>
    protected override void Awake() => Bind(GetComponent<Button>());

    /// <summary>Routes a toolkit button's events to the entries below.</summary>
    public void Bind(Button? button)
    {
        // Awake may already have bound this button. Subscribing it again would run the action
        // twice for one click, which for a toggle would cancel itself out.
        if (button == null || ReferenceEquals(button, boundButton)) return;
        boundButton = button;
        button.OnClick += OnClick;
        // Press and release share one method, told apart by the flag, so the held state is kept in
        // one place.
        button.OnPress += () => OnPress(true);
        button.OnRelease += () => OnPress(false);
        button.OnDoubleClick += OnDoubleClick;
    }

    public void OnClick()
    {
        if (ButtonEventType == EventType.OnClick) CallEvent();
    }

    /// <summary>
    /// A release arrives here with false: it clears the held state but runs nothing. With OnPress
    /// configured, pressing and letting go therefore runs the action once, at the press.
    /// </summary>
    public void OnPress(bool IsDown)
    {
        IsPressDown = IsDown;
        if (ButtonEventType == EventType.OnPress && IsDown) CallEvent();
    }

    public void OnDoubleClick()
    {
        if (ButtonEventType == EventType.OnDoubleClick) CallEvent();
    }

    /// <summary>The menu highlight's select: runs the action whatever the event type.</summary>
    public void OnControllerSelect() => CallEvent();

    /// <summary>
    /// Repeats the action on each frame while the button is held, going through CallEvent each
    /// time, so the pulse setting applies to each repeat as well.
    /// </summary>
    protected override void Update()
    {
        if (ButtonEventType == EventType.OnUpdateWhilePressed && IsPressDown) CallEvent();
    }

    /// <summary>
    /// A button hidden while held may not get its release event. Without this reset, an
    /// OnUpdateWhilePressed action would start repeating by itself once the object is enabled
    /// again.
    /// </summary>
    protected override void OnDisable() => IsPressDown = false;

    /// <summary>Runs an action the way its button would, without a button (the back key standing for one).</summary>
    public static bool Run(ButtonType action) => Perform(action, null);

    /// <summary>
    /// The result of Perform chooses the ending: false logs and returns before the pulse, true
    /// reaches the pulse if it is wanted.
    /// </summary>
    public void CallEvent()
    {
        // Called before the action runs, so the time spent in a slow one, such as entering a map,
        // is not counted in.
        StartupTimes.FirstInput();
        if (!Perform(ButtonActionType, this))
        {
            Log.Info(UnknownActionLog);
            return;
        }
        if (DoHapticFeedback) GameServices.Device.HapticPulse(1);
    }

    /// <summary>Runs one action; false for an action that has no effect (or is not a known value).</summary>
    private static bool Perform(ButtonType action, ButtonHandler? self)
    {
        // Either manager may be null. Most cases then skip the calls on it and still return true,
        // so true means the action is a handled one, not that something changed.
        var gm = GameManager.Instance;
        var screens = ScreenManager.Instance;
        switch (action)
        {
            case ButtonType.GoMainMenu:
                GameManager.RefreshCrossPromotion();
                // The level is cleaned up before the camera and screen change to the menu.
                gm?.CleanupLevel();
                CameraManager.Instance?.SetCameraMode(CameraMode.Menu);
                screens?.SetScreen(ScreenManager.ScreenType.Menu, true);
                GameManager.Instance?.Player?.ForceDisableHose();
                return true;
            case ButtonType.MoreGames:
                // Without a game manager there is no address to show or open, so nothing is asked.
                if (gm != null)
                    AskBeforeLink(MoreGamesTitle, "Opens the page of our other games in your web browser:\n" + gm.MoreGamesURL, gm.OpenMoreGamesLink);
                return true;
            case ButtonType.NextCameraAngle:
                var camera = CameraManager.Instance;
                if (camera != null)
                {
                    camera.HasCameraAngleBeenChangedThisSession = true;
                    camera.TimeSinceLastCameraAnalyticsLog = 0f;
                    // The raised value is stored first and then applied: from angle 2, the camera
                    // is asked for angle 3.
                    camera.CameraAngle += 1;
                    camera.SetCameraAngle(camera.CameraAngle, true);
                }
                return true;
            case ButtonType.PauseGame:
                screens?.SetScreen(ScreenManager.ScreenType.Pause, true);
                gm?.SetPausedState(true);
                return true;
            case ButtonType.UnPauseGame:
                screens?.SetScreen(ScreenManager.ScreenType.Ingame, true);
                // Calibration and the saving of sensitivity come before the game is released from
                // pause, so play resumes with both done.
                AccelerometerManager.Instance?.SetCalibrationAngle();
                StoreSensitivity(gm);
                gm?.SetPausedState(false);
                GameManager.RefreshCrossPromotion();
                return true;
            case ButtonType.PopupMessageYesButton:
                MessagePopupManager.Instance?.OnYesClick();
                return true;
            case ButtonType.PopupMessageNoButton:
                MessagePopupManager.Instance?.OnNoClick();
                return true;
            case ButtonType.FlipVehicle:
                // Flipping also repairs, so a vehicle that is turned over is not left damaged.
                VehicleManager.Instance?.FlipVehicle();
                VehicleManager.Instance?.RepairVehicle();
                return true;
            case ButtonType.BackscreenQuit:
                gm?.QuitGame();
                return true;
            case ButtonType.BackscreenResume:
                gm?.SetBackscreenState(false);
                return true;
            case ButtonType.BackscreenRate:
                if (gm != null)
                    AskBeforeLink(RateTitle, "Opens the game's store page in your web browser, where you can rate it:\n" + gm.RateLinkURL, gm.OpenRateLink);
                return true;
            case ButtonType.SelectJoystickControls:
                SelectControls(gm, screens, ControlMethods.Joystick);
                return true;
            case ButtonType.SelectTiltControls:
                SelectControls(gm, screens, ControlMethods.Tilt);
                return true;
            case ButtonType.ChangeControls:
                var input = InputManager.Instance;
                // In controller mode the selection screen stays closed and a toast explains why. A
                // keyboard counts as a controller here and is recognised by its name in any letter
                // case; it also gets the key help.
                if (input != null && input.IsControllerActive)
                {
                    GameServices.Device.ShowToast(ControllerChangeControlsToast);
                    if (input.MainControllerName.Contains("keyboard", StringComparison.OrdinalIgnoreCase)) input.ShowKeyboardHelp();
                }
                else
                {
                    screens?.SetScreen(ScreenManager.ScreenType.ControlSelectAdvanced, true);
                }
                return true;
            case ButtonType.StartGameMap1:
                // Maps are counted from zero, so the button for map 1 passes 0.
                StartMap(gm, 0);
                return true;
            case ButtonType.StartGameMap2:
                StartMap(gm, 1);
                return true;
            case ButtonType.GoLevelSelect:
                GameManager.RefreshCrossPromotion();
                screens?.SetScreen(ScreenManager.ScreenType.LevelSelect, true);
                return true;
            case ButtonType.SelectBike1:
                // The first vehicle is chosen without asking whether it can be used, so one choice
                // remains open whatever is locked. The other vehicle buttons do ask. Vehicle
                // indices are one below the button's number.
                SelectVehicle(gm, screens, 0, mustBeUsable: false);
                return true;
            case ButtonType.SelectBike2:
                SelectVehicle(gm, screens, 1, mustBeUsable: true);
                return true;
            case ButtonType.SelectBike3:
                SelectVehicle(gm, screens, 2, mustBeUsable: true);
                return true;
            case ButtonType.SelectBike4:
                SelectVehicle(gm, screens, 3, mustBeUsable: true);
                return true;
            case ButtonType.SelectBike5:
                SelectVehicle(gm, screens, 4, mustBeUsable: true);
                return true;
            case ButtonType.ShowBikeSelect:
                screens?.SetScreen(ScreenManager.ScreenType.BikeSelect, false);
                // The game stays paused during the selection; SelectVehicle and CloseBikeSelect
                // are the actions that bring back the in-game screen and lift the pause.
                gm?.SetPausedState(true);
                return true;
            case ButtonType.DoRefuel:
                // The out-of-water screen's button carries its own refill wait; the fuel screen's is the registered one.
                var own = self?.GetComponent<RefuelingButton>();
                // Run passes no handler, so own is null and the refill goes to FuelManager, as it
                // does for a button whose type is not Water.
                if (own != null && own.SelectedType == RefuelingButton.Type.Water) own.RefuelButtonClick();
                else FuelManager.Instance?.RefuelButtonClick();
                return true;
            case ButtonType.ShowAboutDialog:
                MessagePopupManager.Instance?.ShowMessage("About", AboutBody());
                return true;
            case ButtonType.ToggleHandedMode:
                gm?.ToggleHandedMode();
                return true;
            case ButtonType.ExitVehicle:
                gm?.SetVehicleMode(false);
                return true;
            case ButtonType.EnterVehicle:
                gm?.SetVehicleMode(true);
                return true;
            case ButtonType.ToggleSiren:
                gm?.ToggleActiveVehicleSiren();
                var widget = self?.GetComponent<Widget>();
                // Read after the toggle, so the button shows the new state: opaque with the siren
                // on, 0.75 with it off or without a vehicle manager.
                if (widget != null) widget.Alpha = (VehicleManager.Instance?.IsActiveVehicleSirenOn() ?? false) ? 1f : 0.75f;
                return true;
            case ButtonType.ToggleHose:
                return true;
            case ButtonType.AcceptMission:
                // The job panel is shared: a fire report on it is answered by the fire jobs.
                if (Missions.Fire.FireMissionManager.Instance is { IsMissionPrompted: true } fireAccept) fireAccept.AcceptMission();
                else MissionController.Instance?.OnMissionAccept();
                return true;
            case ButtonType.DeclineMission:
                // Same order as for accepting: a prompted fire job takes the answer, otherwise it
                // goes to the mission controller. Both cases must test the same condition, or
                // accept and decline could reach different jobs.
                if (Missions.Fire.FireMissionManager.Instance is { IsMissionPrompted: true } fireDecline) fireDecline.DeclineMission();
                else MissionController.Instance?.OnMissionDecline();
                return true;
            case ButtonType.SelectToolNone:
                gm?.SelectToolByType(FPSToolType.NONE);
                return true;
            case ButtonType.SelectToolSyringe:
                gm?.SelectToolByType(FPSToolType.SYRINGE);
                return true;
            case ButtonType.SelectToolDefibrillator:
                gm?.SelectToolByType(FPSToolType.DEFIBRILLATOR);
                return true;
            case ButtonType.SelectToolMedkit:
                gm?.SelectToolByType(FPSToolType.MED_KIT);
                return true;
            case ButtonType.SelectToolStretcher:
                gm?.SelectToolByType(FPSToolType.STRETCHER);
                return true;
            case ButtonType.OpenTools:
                // Flips the panel's own active flag, so the same button opens and closes it.
                if (gm?.ToolsPanel != null) gm.ToolsPanel.SetActive(!gm.ToolsPanel.ActiveSelf);
                return true;
            case ButtonType.UseTool:
                // Only raises a flag on the game manager; the tool is not applied here.
                if (gm != null) gm.IsToolUsed = true;
                return true;
            case ButtonType.CloseBikeSelect:
                screens?.SetScreen(ScreenManager.ScreenType.Ingame, true);
                gm?.SetPausedState(false);
                return true;
            case ButtonType.KeepControls:
                // Goes through the full selection with the current scheme, so keeping it is also
                // saved as a choice made. Without a game manager the joystick is assumed.
                SelectControls(gm, screens, gm?.SelectedControlMethod ?? ControlMethods.Joystick);
                return true;
            case ButtonType.ShowSettings:
                screens?.SetScreen(ScreenManager.ScreenType.Settings, true);
                return true;
            case ButtonType.ShowKeyBindings:
                screens?.SetScreen(ScreenManager.ScreenType.KeyBindings, true);
                return true;
            case ButtonType.OpenQuitDialog:
                // BackscreenResume is the counterpart that passes false.
                gm?.SetBackscreenState(true);
                return true;
            case ButtonType.ResetKeyBindings:
                var bindings = Medivex.Controls.InputManager.Instance?.Bindings;
                // No bindings means nothing to reset, yet the action is known, so it still counts
                // as handled.
                if (bindings == null) return true;
                // Must come before the save, which would otherwise write the old keys.
                bindings.ResetToDefaults();
                bindings.Save(Prefs.Store); // kept for the next run, as a single changed key is
                return true;
            // ResetVehiclePosition, the four direct siren choices, ToggleSpecialAction and the trailer
            // buttons have no effect; neither has any value outside the list.
            default:
                // Makes CallEvent log the action and skip the pulse.
                return false;
        }
    }

    public const string MoreGamesTitle = "More games";
    public const string RateTitle = "Rate Medivex";

    /// <summary>
    /// On the desktop a link leaves the game for the browser: the player is told where it goes and chooses
    /// (the back key keeps them in the game).
    /// </summary>
    private static void AskBeforeLink(string title, string body, CallbackFunction open)
    {
        var popup = MessagePopupManager.Instance;
        // With no pop-up to ask through, the link opens at once, so the button still works.
        if (popup == null) { open(); return; }
        // The link opens only through the yes callback; the refusal has no callback of its own.
        popup.ShowQuestionMessage(title, body, open, null, "OPEN", "NOT NOW");
    }

    /// <summary>
    /// Prepares the map and the saved vehicle first, then enters the game, and starts the missions
    /// last, once the level has been entered. Without a game manager it stops after the promotion
    /// refresh.
    /// </summary>
    private static void StartMap(GameManager? gm, int map)
    {
        GameManager.RefreshCrossPromotion();
        if (gm == null) return;
        gm.InterstitialWanted = true;
        // The level entry builds the city if it is not built yet, under its loading screen.
        gm.SetMap(map, buildNow: false);
        VehicleManager.Instance?.LoadSavedVehicleSelection();
        gm.EnterGame();
        MissionController.Instance?.StartMissionController();
    }

    /// <summary>
    /// When the usability check fails it returns before touching anything: the selection screen
    /// stays up and the game stays paused. The button still pulses, since its case returns true
    /// regardless.
    /// </summary>
    private static void SelectVehicle(GameManager? gm, ScreenManager? screens, int vehicle, bool mustBeUsable)
    {
        var vehicles = VehicleManager.Instance;
        // A missing vehicle manager counts as not usable here, but with mustBeUsable false the
        // method goes on and just closes the selection.
        if (mustBeUsable && (vehicles == null || !vehicles.CanUseVehicle(vehicle))) return;
        vehicles?.OnVehicleChanged(vehicle, true);
        screens?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        gm?.SetPausedState(false);
    }

    /// <summary>
    /// Applies the scheme to the running game, saves it, then returns to play. Without a save
    /// manager the choice still takes effect but is not stored.
    /// </summary>
    private static void SelectControls(GameManager? gm, ScreenManager? screens, ControlMethods method)
    {
        gm?.SetControlMethod(method);
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            // Set before SaveData together with the method, so one write stores both.
            save.PlayerAnalytics.HasSelectedControls = true;
            save.PlayerSettings.ControlMethod = method;
            save.SaveData();
        }
        screens?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        // Done for the joystick as well as for tilt, and before the pause is lifted.
        AccelerometerManager.Instance?.SetCalibrationAngle();
        gm?.SetPausedState(false);
    }

    /// <summary>
    /// Copies the live sensitivity into the saved settings when play resumes. It needs both
    /// managers, and writes just the settings section rather than calling SaveData.
    /// </summary>
    private static void StoreSensitivity(GameManager? gm)
    {
        var save = SaveDataManager.Instance;
        if (gm == null || save == null) return;
        save.PlayerSettings.RotationSensitivity = gm.RotationSensitivity;
        save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
    }

    /// <summary>The about pop-up's body: the game, the studio and the credits.</summary>
    public static string AboutBody() =>
        "[b]Medivex[/b] by Plenwick\n\n" + AboutMusicCredit + "\n" + AboutIconCredit;
}
