/*
 * Builds the widget tree of each interface screen in code and returns its root panel to the
 * caller. Each builder opens a panel with Screen, lays a backdrop or a Blocker on it, then adds
 * cards, texts and buttons, with positions measured from the parent's centre to the widget's own
 * centre and y growing upward. Buttons hold no behaviour here: each carries a ButtonType for its
 * handler. Widgets that must change later are stored in the GameScene passed in, so a builder has
 * to run before code that reads those fields. BuildPopup needs g.Popup to exist already, and
 * BuildIngame hooks up the radio subtitles only if g.Sounds is set by then.
 */
using System.Numerics;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Content.UiKit;
using BT = Medivex.Ui.ButtonHandler.ButtonType;

namespace Medivex.Content;

// Every screen of the interface, one method each. A screen is a full-screen panel; menus sit on the dark
// backdrop, the in-game screen is transparent over the 3D view, and the pause, back and selection screens
// dim the game behind a card.
public static partial class GameBuilder
{
    /// <summary>
    /// Shared by the pause menu's buttons and the action button of BuildOutOf. Their rows are
    /// placed by hand, 80 apart in the pause menu, so a larger ButtonHeight eats into the gaps
    /// instead of moving the rows.
    /// </summary>
    private static readonly Vector2 Wide = new(360, ButtonHeight);

    /// <summary>
    /// The motion on this screen comes from two looping tweens and is not tied to how much has
    /// loaded, so the bar must not be read as a progress value.
    /// </summary>
    private static Panel BuildLoading(UiRoot root, GameScene g)
    {
        // The last argument ranks the screens against each other: 5 in-game, 10 for loading and
        // menus, 20 pause, 25 out-of, 30 selections, 40 back screen, 100 pop-up. A screen that
        // opens over another needs the higher number.
        var s = Screen(root, "LoadingScreen", 10);
        Fill(s, "Backdrop", Ink);
        Fill(s, "Glow", new UiColor(0.18f, 0.3f, 0.55f, 0.35f), "GradientVertical");
        Text(s, "Title", "[b]Medivex[/b]", 56, new Vector2(0, 70), new Vector2(800, 80));
        var status = Text(s, "Status", "Loading the city…", 28, new Vector2(0, -10), new Vector2(800, 40), color: TextMuted);
        // PingPong plays the fade backwards after each pass, so the text dims and brightens
        // smoothly; it stops at 0.35 and so never vanishes completely.
        var pulse = status.SceneObject.AddComponent<TweenAlpha>();
        pulse.From = 1f;
        pulse.To = 0.35f;
        pulse.Duration = 0.8f;
        pulse.Style = TweenStyle.PingPong;
        var track = Card(s, "ProgressTrack", new Vector2(0, -70), new Vector2(420, 10), CardLine);
        track.SpriteName = "RoundedSmall";
        var bar = Card(track, "ProgressSweep", new Vector2(-150, 0), new Vector2(120, 10), Red, 1);
        bar.SpriteName = "RoundedSmall";
        // The sweep is a child of the track, so its range is relative to the track's centre. The
        // track is 420 wide and the bar 120, which leaves (420 - 120) / 2 = 150 to each side: at
        // -150 the bar's left edge is at -210, exactly the track's end. Change either width and
        // From, To and the bar's starting position must follow.
        var sweep = bar.SceneObject.AddComponent<TweenPosition>();
        sweep.From = new Vector2(-150, 0);
        sweep.To = new Vector2(150, 0);
        sweep.Duration = 0.9f;
        sweep.Style = TweenStyle.PingPong;
        sweep.Easing = UiEasing.EaseInOut;
        Text(s, "Tip", "Tip: switch the siren on and traffic pulls over to let you through.", 22,
            new Vector2(0, -300), new Vector2(1000, 40), color: TextMuted);
        return s;
    }

    private static Panel BuildMenu(UiRoot root, GameScene g)
    {
        var s = Screen(root, "MenuScreen", 10);
        // Kept in g so that the backdrop can be reached after the screen is built; the glow above
        // it is a separate widget and is not stored.
        g.MenuBackdrop = Fill(s, "Backdrop", Ink);
        Fill(s, "Glow", new UiColor(0.85f, 0.2f, 0.25f, 0.18f), "GradientVertical");
        var stripe = Card(s, "Stripe", new Vector2(-372, 20), new Vector2(8, 440), Red);
        stripe.SpriteName = "White";

        // Title, tagline and miles share x -60 and width 560, so their left-aligned text starts at
        // -60 - 280 = -340, just right of the red stripe, whose right edge is at -368. A change of
        // width moves the text's left edge unless x moves with it.
        var title = Text(s, "Title", SetTitleText.TitleText, 78, new Vector2(-60, 90), new Vector2(560, 220), TextAlignment.Left);
        title.Effect = LabelEffect.Shadow;
        title.SceneObject.AddComponent<SetTitleText>();
        Text(s, "Tagline", "Emergency response in the city", 26, new Vector2(-60, -40), new Vector2(560, 40), TextAlignment.Left, TextMuted);
        // Total and this run's miles, refreshed whenever the menu opens.
        var miles = Text(s, "MilesDrivenLabel", "", 22, new Vector2(-60, -110), new Vector2(560, 60), TextAlignment.Left);
        // The label starts empty and the component added next supplies its text; two lines leave
        // room for the total and for this run.
        miles.MaxLines = 2;
        miles.SceneObject.AddComponent<Medivex.Vehicles.DisplayMilesDriven>();

        // The buttons below PLAY are 60 high and stand 72 apart, which leaves gaps of 12. PLAY is
        // taller at 84, so its centre is 88 above SETTINGS, for a gap of 16.
        var menuButton = new Vector2(360, 60);
        Button(s, "PlayButton", "PLAY", BT.GoLevelSelect, new Vector2(380, 150), new Vector2(360, 84), Red, 34);
        Button(s, "SettingsButton", "SETTINGS", BT.ShowSettings, new Vector2(380, 62), menuButton, Blue);
        Button(s, "MoreGamesButton", "MORE GAMES", BT.MoreGames, new Vector2(380, -10), menuButton, Slate);
        Button(s, "RateButton", "RATE", BT.BackscreenRate, new Vector2(380, -82), menuButton, Slate);
        Button(s, "AboutButton", "ABOUT", BT.ShowAboutDialog, new Vector2(380, -154), menuButton, Slate);
        Button(s, "MenuQuitButton", "QUIT", BT.OpenQuitDialog, new Vector2(380, -226), menuButton, Slate);

        Text(s, "Footer", "Arrows and Enter, or the mouse     ·     Esc  back     ·     H  keys     ·     © Plenwick", 18,
            new Vector2(0, -342), new Vector2(1200, 26), color: TextMuted);
        return s;
    }

    private static Panel BuildLevelSelect(UiRoot root, GameScene g)
    {
        var s = Screen(root, "LevelSelectScreen", 10);
        Fill(s, "Backdrop", Ink);
        Text(s, "Title", "[b]Choose a city[/b]", 48, new Vector2(0, 280), new Vector2(900, 70));
        // The two cards are 440 wide at x -250 and 250, so they leave 60 free between them. A
        // third card would need new positions, as nothing lays them out automatically.
        MapCard(s, "Map1", new Vector2(-250, 10), "Bayside", "A harbour city that wraps around at its edges: long avenues, the hospital by the bay.",
            UiColor.FromHex("2E7DBF"), BT.StartGameMap1);
        MapCard(s, "Map2", new Vector2(250, 10), "Millbrook", "A small market town: tight streets, a river and the fire station on the square.",
            UiColor.FromHex("4E9A48"), BT.StartGameMap2);
        Button(s, "BackButton", "BACK", BT.GoMainMenu, new Vector2(0, -290), new Vector2(240, 56), Slate, 24);
        return s;
    }

    /// <summary>
    /// Builds one city card; the city it starts is decided by the action alone, not by the name or
    /// title. Both cards call their button "PlayButton", as the main menu does, so that name by
    /// itself does not identify a button.
    /// </summary>
    private static void MapCard(Widget parent, string name, Vector2 at, string title, string blurb, UiColor tint, BT action)
    {
        var card = Card(parent, name + "Card", at, new Vector2(440, 420), InkSoft);
        var art = Card(card, "Art", new Vector2(0, 95), new Vector2(400, 190), tint, 1);
        // A flat "map" picture: blocks and two roads.
        for (int i = 0; i < 6; i++)
        {
            // The column is i % 3 and the row is i < 3, so block 4 lands at x -130 + 1 * 130 = 0
            // in the lower row at y -42. Blocks of 100 by 60 on this grid leave strips of 30
            // between columns and 24 between rows, where the tint shows through as roads.
            var block = Card(art, "Block" + i, new Vector2(-130 + (i % 3) * 130, i < 3 ? 42 : -42), new Vector2(100, 60), new UiColor(1, 1, 1, 0.22f), 2);
            block.SpriteName = "RoundedSmall";
        }
        Text(card, "Name", "[b]" + title + "[/b]", 34, new Vector2(0, -30), new Vector2(400, 44));
        Text(card, "Blurb", blurb, 20, new Vector2(0, -90), new Vector2(380, 60), color: TextMuted);
        Button(card, "PlayButton", "DRIVE", action, new Vector2(0, -170), new Vector2(220, 56), Red, 26);
    }

    /// <summary>
    /// Besides building the view, this sorts widgets into the lists of g that let them be switched
    /// in groups: driving only, walking only, and the top of the HUD. A new widget that depends on
    /// the player's state must be added to the matching list, or it stays as it was built.
    /// </summary>
    private static Panel BuildIngame(UiRoot root, GameScene g)
    {
        var s = Screen(root, "IngameScreen", 5);

        // The dashboard: speed, siren and the speed bar (only at the wheel), and the total distance (always).
        var hud = Card(s, "Dashboard", new Vector2(-490, 292), new Vector2(280, 132), new UiColor(0.06f, 0.09f, 0.14f, 0.78f));
        // The speed and siren rows sit in a panel of their own so they can be hidden in one go.
        // The distance caption and label hang on the dashboard itself and therefore stay visible
        // when this panel is switched off.
        var readouts = hud.AddChild<Panel>("DrivingReadouts");
        readouts.LocalPosition = new Vector2(0, 4);
        readouts.Size = new Vector2(280, 120);
        g.SpeedLabel = Text(readouts, "SpeedLabel", IngameLabelManager.SpeedLabelText(0), 28, new Vector2(0, 30), new Vector2(250, 36), TextAlignment.Left);
        Text(readouts, "SirenCaption", "Siren", 20, new Vector2(-62, -8), new Vector2(126, 30), TextAlignment.Left, TextMuted);
        g.SirenLabel = Text(readouts, "SirenLabel", "None", 22, new Vector2(62, -8), new Vector2(126, 30), TextAlignment.Right, Amber);
        // This caption's box reaches from -125 to 45 and the value's box from -1 to 125. They
        // overlap, and the texts stay apart because one is aligned left and the other right, so
        // keep the caption short.
        Text(hud, "DistanceCaption", "Total distance", 20, new Vector2(-40, -36), new Vector2(170, 30), TextAlignment.Left, TextMuted);
        g.DistanceLabel = Text(hud, "IngameTotalDriveDistanceLabel", "0.00mi", 22, new Vector2(62, -36), new Vector2(126, 30), TextAlignment.Right);
        g.DrivingOnlyWidgets.Add(readouts);
        // On foot the top of the dashboard says so instead of showing a speed and a siren.
        var onFoot = hud.AddChild<Panel>("WalkingReadouts");
        onFoot.LocalPosition = new Vector2(0, 4);
        onFoot.Size = new Vector2(280, 120);
        Text(onFoot, "OnFootLabel", "[b]On foot[/b]", 28, new Vector2(0, 30), new Vector2(250, 36), TextAlignment.Left);
        Text(onFoot, "OnFootHint", "GET IN to drive again", 20, new Vector2(0, -8), new Vector2(250, 30), TextAlignment.Left, TextMuted);
        // Walking and driving readouts fill the same area, so just one of them may be active. This
        // one starts hidden, which makes driving the starting state.
        onFoot.SetActive(false);
        g.WalkingOnlyWidgets.Add(onFoot);

        var pause = Button(s, "PauseButton", "II", BT.PauseGame, new Vector2(580, 300), new Vector2(72, 72), Slate, 30);
        var cam = Button(s, "CameraButton", "CAM", BT.NextCameraAngle, new Vector2(490, 300), new Vector2(84, 72), Slate, 22);
        g.TopHudWidgets.Add(hud);
        // Button returns the handler, not the widget, so the widget is fetched from the same
        // object. The lists and the alpha setting below rely on every button having one.
        g.TopHudWidgets.Add(pause.GetComponent<Widget>()!);
        g.TopHudWidgets.Add(cam.GetComponent<Widget>()!);
        g.CameraButtonWidget = cam.GetComponent<Widget>();

        var siren = Button(s, "SirenButton", "SIREN", BT.ToggleSiren, new Vector2(540, -140), new Vector2(150, 64), Red, 24);
        siren.GetComponent<Widget>()!.Alpha = 0.75f;
        g.SirenButton = siren;
        g.BikeSelectButton = Button(s, "VehicleButton", "VEHICLE", BT.ShowBikeSelect, new Vector2(540, -220), new Vector2(150, 64), Blue, 24);
        g.RespawnButton = Button(s, "RespawnButton", "RESPAWN", BT.FlipVehicle, new Vector2(540, -300), new Vector2(150, 64), Slate, 24);
        var exit = Button(s, "ExitVehicleButton", "GET OUT", BT.ExitVehicle, new Vector2(-540, -300), new Vector2(150, 64), Slate, 24);
        g.ExitVehicleButton = exit;
        // This has to come after the vehicle and respawn buttons have been stored in g, since it
        // reads them back from there. All four make sense only at the wheel, so they share the
        // list with the readouts.
        foreach (var b in new[] { exit, siren, g.BikeSelectButton, g.RespawnButton })
            g.DrivingOnlyWidgets.Add(b.GetComponent<Widget>()!);

        // Touch control sets of the two schemes; their buttons and joystick belong to the touch controls.
        g.ButtonControls = s.AddChild<Panel>("ButtonControls");
        // Both panels are left empty here and tied to the screen panel, so whatever is added to
        // them later is placed against the whole screen.
        g.ButtonControls.SetAnchor(s);
        g.TiltControls = s.AddChild<Panel>("TiltControls");
        g.TiltControls.SetAnchor(s);

        // The in-game message: a pill at the top centre, faded by its alpha.
        var message = s.AddChild<Panel>("MessageContainer");
        message.LocalPosition = new Vector2(0, 250);
        // At 640 wide the message spans -320 to 320, which fits between the dashboard, ending at
        // -350, and the camera button, starting at 448. Widening it by more than 60 in all would
        // run it into the dashboard, as their heights overlap.
        message.Size = new Vector2(640, 96);
        message.Depth = 20;
        var pill = Fill(message, "Back", new UiColor(0.06f, 0.09f, 0.14f, 0.85f), "Rounded");
        pill.Depth = 0;
        var text = Text(message, "MessageLabel", "", 26, Vector2.Zero, new Vector2(600, 84));
        text.MaxLines = 3;
        g.MessageContainer = message;
        g.MessageLabel = text;

        // The radio's words, above the bottom row of buttons.
        var subtitle = s.AddChild<Panel>("RadioSubtitle");
        subtitle.LocalPosition = new Vector2(0, -215);
        // The full band spans -390 to 390 and stays clear of the button columns, whose inner edges
        // are at -465 and 465.
        subtitle.Size = new Vector2(780, 70);
        subtitle.Depth = 21;
        var band = Fill(subtitle, "Back", new UiColor(0.02f, 0.03f, 0.05f, 0.82f), "Rounded");
        band.Depth = 0;
        var words = Text(subtitle, "RadioSubtitleLabel", "", 22, Vector2.Zero, new Vector2(750, 60));
        words.MaxLines = 3; // two across the full band, three when it narrows to a gap between the touch buttons
        // The component sits on a scene object of its own rather than on the band, so switching
        // the band off does not switch off the component that has to bring it back. Container and
        // label are set before it is attached.
        g.RadioSubtitles = g.Scene.CreateObject("RadioSubtitles").AddComponent(new RadioSubtitles { Container = subtitle.SceneObject, TextLabel = words });
        // Without sounds the subtitles are still built, and simply have nothing to listen to.
        if (g.Sounds != null) g.RadioSubtitles.Listen(g.Sounds);
        return s;
    }

    /// <summary>
    /// The rows are 80 apart, from 135 down to -185, on a card whose local bottom edge is at -280.
    /// One more row at -265 would not fit, so a further button needs a taller card.
    /// </summary>
    private static Panel BuildPause(UiRoot root, GameScene g)
    {
        var s = Screen(root, "PauseScreen", 20);
        Blocker(s, Dim);
        var card = Card(s, "Card", new Vector2(0, 40), new Vector2(460, 560), InkSoft, 1);
        Text(card, "Title", "[b]Paused[/b]", 44, new Vector2(0, 225), new Vector2(400, 60));
        Button(card, "ResumeButton", "RESUME", BT.UnPauseGame, new Vector2(0, 135), Wide, Red);
        Button(card, "ChangeControlsButton", "CHANGE CONTROLS", BT.ChangeControls, new Vector2(0, 55), Wide, Blue);
        var hand = Button(card, "HandedModeButton", "Switch to left handed mode", BT.ToggleHandedMode, new Vector2(0, -25), Wide, Slate, 22);
        g.HandedModeLabel = CaptionOf(hand);
        // The caption is plain text (set by the game manager), so the label itself is bold like the rest.
        g.HandedModeLabel.Font = BoldFont;
        Button(card, "MainMenuButton", "MAIN MENU", BT.GoMainMenu, new Vector2(0, -105), Wide, Slate);
        // "Leaving already?" is reachable from the pause screen too (the back key resumes here).
        Button(card, "PauseQuitButton", "QUIT GAME", BT.OpenQuitDialog, new Vector2(0, -185), Wide, Slate);
        return s;
    }

    private static Panel BuildBackscreen(UiRoot root, GameScene g)
    {
        // Ranked at 40 because it can be opened from the pause screen at 20 and has to cover it.
        var s = Screen(root, "Backscreen", 40);
        Blocker(s, Dim);
        var card = Card(s, "Card", Vector2.Zero, new Vector2(820, 380), InkSoft, 1);
        Text(card, "Title", "[b]Leaving already?[/b]", 40, new Vector2(0, 135), new Vector2(760, 56));
        Button(card, "QuitButton", "QUIT", BT.BackscreenQuit, new Vector2(-200, 45), new Vector2(320, 64), Red);
        Button(card, "ResumeButton", "RESUME", BT.BackscreenResume, new Vector2(-200, -35), new Vector2(320, 64), Green);
        Button(card, "RateButton", "RATE US", BT.BackscreenRate, new Vector2(-200, -115), new Vector2(320, 64), Blue);

        // The cross-promotion slot: the banner image goes on "CrossPromoImage".
        var slot = Card(card, "CrossPromoSlot", new Vector2(190, -35), new Vector2(340, 230), Ink, 2);
        var image = Card(slot, "CrossPromoImage", new Vector2(0, 14), new Vector2(316, 170), CardLine, 3);
        image.SpriteName = "RoundedSmall";
        Text(image, "Placeholder", "More games from Plenwick", 22, Vector2.Zero, new Vector2(290, 60), color: TextMuted, depth: 4);
        Text(slot, "Caption", "[b]Try this next[/b]", 20, new Vector2(0, -96), new Vector2(320, 30), color: TextMuted, depth: 4);
        g.CrossPromoSlot = slot;
        return s;
    }

    /// <summary>
    /// Builds two variants of one screen. The advanced one has a BACK button; the plain one has
    /// none, so there the player leaves by choosing a scheme.
    /// </summary>
    private static Panel BuildControlSelect(UiRoot root, GameScene g, bool advanced)
    {
        var s = Screen(root, advanced ? "ControlSelectAdvancedScreen" : "ControlSelectScreen", 30);
        Blocker(s, Dim);
        // The plain card is 390 high, which puts the title at 390 / 2 - 50 = 145 and the choices
        // 20 below centre. The advanced one is 460 high, with the title at 180 and the choices
        // centred, which frees the strip under them, from -125 to -230, for BACK at -185.
        float h = advanced ? 460 : 390;
        float cardsY = advanced ? 0 : -20;
        var card = Card(s, "Card", Vector2.Zero, new Vector2(820, h), InkSoft, 1);
        Text(card, "Title", advanced ? "[b]Change controls[/b]" : "[b]How do you want to drive?[/b]", 38, new Vector2(0, h / 2 - 50), new Vector2(760, 56));
        ControlCard(card, "Joystick", new Vector2(-195, cardsY), "Touch buttons", "Pedals and steering buttons on screen, a joystick to look around.", BT.SelectJoystickControls);
        ControlCard(card, "Tilt", new Vector2(195, cardsY), "Tilt steering", "Tilt the device to steer, pedals on screen.", BT.SelectTiltControls);
        // BACK sends the same action as the in-game pause button, so it leads to the pause screen
        // instead of straight into the game.
        if (advanced) Button(card, "BackButton", "BACK", BT.PauseGame, new Vector2(0, -185), new Vector2(220, 52), Slate, 22);
        return s;
    }

    private static void ControlCard(Widget parent, string name, Vector2 at, string title, string blurb, BT action)
    {
        var card = Card(parent, name + "Card", at, new Vector2(350, 250), Ink, 2);
        Text(card, "Name", "[b]" + title + "[/b]", 28, new Vector2(0, 80), new Vector2(320, 40), depth: 3);
        Text(card, "Blurb", blurb, 19, new Vector2(0, 20), new Vector2(310, 70), color: TextMuted, depth: 3);
        Button(card, name + "Button", "CHOOSE", action, new Vector2(0, -75), new Vector2(200, 56), Red, 24, depth: 4);
    }

    /// <summary>
    /// One layout for every "out of something" notice: the caller picks the texts and the tint,
    /// which colours both badge and button. The button always sends DoRefuel, whatever its caption
    /// says, and is handed back through the out parameter so the caller can go on working with it.
    /// </summary>
    private static Panel BuildOutOf(UiRoot root, GameScene g, string name, string title, string body, string action, UiColor tint, out ButtonHandler actionButton)
    {
        var s = Screen(root, name, 25);
        Blocker(s, Dim);
        var card = Card(s, "Card", Vector2.Zero, new Vector2(560, 420), InkSoft, 1);
        var badge = Card(card, "Badge", new Vector2(0, 140), new Vector2(84, 84), tint, 2);
        badge.SpriteName = "Circle";
        Text(badge, "Mark", "[b]![/b]", 48, Vector2.Zero, new Vector2(80, 80), depth: 3);
        Text(card, "Title", "[b]" + title + "[/b]", 36, new Vector2(0, 65), new Vector2(500, 50));
        Text(card, "Body", body, 22, new Vector2(0, 10), new Vector2(480, 60), color: TextMuted);
        actionButton = Button(card, "RefuelButton", action, BT.DoRefuel, new Vector2(0, -70), Wide, tint);
        Button(card, "MainMenuButton", "MAIN MENU", BT.GoMainMenu, new Vector2(0, -150), new Vector2(240, 52), Slate, 20);
        return s;
    }

    /// <summary>Names of the roster in the order of the vehicle ids.</summary>
    public static readonly string[] VehicleNames = { "Ambulance", "Response Car", "Paramedic Van", "Fire Engine", "Heavy Rescue" };

    private static Panel BuildBikeSelect(UiRoot root, GameScene g)
    {
        var s = Screen(root, "VehicleSelectScreen", 30);
        Blocker(s, Dim);
        Text(s, "Title", "[b]Choose your vehicle[/b]", 44, new Vector2(0, 250), new Vector2(900, 60));
        // The position in this array is the vehicle's index for the name, the art and the entry in
        // g.VehicleCards too. Adding a vehicle means extending this array and VehicleNames
        // together; a shorter name list would make the loop fail with an index error.
        BT[] actions = { BT.SelectBike1, BT.SelectBike2, BT.SelectBike3, BT.SelectBike4, BT.SelectBike5 };
        // The card art is registered in the atlas before the loop assigns its sprite names.
        VehicleCardArt.Register(root.Atlas);
        for (int i = 0; i < actions.Length; i++)
        {
            // Cards are named from 1 but indexed from 0. Five cards at steps of 240 run from -480
            // to 480, so the outer edges are at 590 either way; a sixth at 720 would upset the
            // centring, so start and step would have to change.
            var card = Card(s, "Vehicle" + (i + 1), new Vector2(-480 + i * 240, 0), new Vector2(220, 320), InkSoft, 1);
            var art = Card(card, "Art", new Vector2(0, 70), new Vector2(180, 110), UiColor.White, 2);
            art.SpriteName = VehicleCardArt.SpriteName(i);
            var title = Text(card, "Name", "[b]" + VehicleNames[i] + "[/b]", 24, new Vector2(0, -30), new Vector2(200, 34), depth: 3);
            // A starting text only: index 0 reads as ready and the rest as locked. The label goes
            // into the card record below so that it can be updated.
            var status = Text(card, "Status", i == 0 ? "Ready" : "Unlock by driving", 18, new Vector2(0, -65), new Vector2(200, 28), color: TextMuted, depth: 3);
            var select = Button(card, "SelectButton", "SELECT", actions[i], new Vector2(0, -125), new Vector2(170, 50), Red, 22, depth: 4);
            // Entries are appended in index order, so g.VehicleCards[i] belongs to vehicle i.
            // Building the screen twice for one g would append a second set after the first.
            g.VehicleCards.Add(new VehicleCardWidgets(card, art, title, status, select.GetComponent<Widget>()!));
        }
        Button(s, "BackButton", "BACK", BT.CloseBikeSelect, new Vector2(0, -295), new Vector2(240, 56), Slate, 24);
        return s;
    }

    private static Panel BuildPopup(UiRoot root, GameScene g)
    {
        var s = Screen(root, "Popup", 100);
        Blocker(s, Dim);
        var card = Card(s, "Card", Vector2.Zero, new Vector2(640, 360), Paper, 1);
        var title = Text(card, "TitleLabel", "", 32, new Vector2(0, 120), new Vector2(580, 50), color: TextDark, depth: 2);
        title.MaxLines = 2;
        var body = Text(card, "BodyLabel", "", 22, new Vector2(0, 10), new Vector2(580, 150), color: TextDark, depth: 2);
        var yes = Button(card, "YesButton", "Yes", BT.PopupMessageYesButton, new Vector2(-140, -125), new Vector2(240, 60), Red, 24, 3);
        var no = Button(card, "NoButton", "No", BT.PopupMessageNoButton, new Vector2(140, -125), new Vector2(240, 60), Slate, 24, 3);
        // Ok sends the same action as Yes, so a one-button message is answered as a yes. It spans
        // -120 to 120 and overlaps both Yes, which ends at -20, and No, which starts at 20, so it
        // must not be shown together with them.
        var ok = Button(card, "OkButton", "Ok", BT.PopupMessageYesButton, new Vector2(0, -125), new Vector2(240, 60), Red, 24, 3);

        // The pop-up object already exists and is only given its widgets here, so it cannot show
        // anything before this method has run. The button containers are passed separately from
        // their captions, which lets a button be hidden or reworded on its own.
        var popup = g.Popup;
        popup.Container = s.SceneObject;
        popup.CardWidget = card;
        popup.TitleLabel = title;
        popup.BodyLabel = body;
        popup.YesContainer = yes.SceneObject;
        popup.NoContainer = no.SceneObject;
        popup.OkContainer = ok.SceneObject;
        popup.YesLabel = CaptionOf(yes);
        popup.NoLabel = CaptionOf(no);
        popup.OkLabel = CaptionOf(ok);
        // The pop-up's texts arrive as plain text; title and captions are bold like every other heading.
        title.Font = BoldFont;
        popup.YesLabel.Font = BoldFont;
        popup.NoLabel.Font = BoldFont;
        popup.OkLabel.Font = BoldFont;
        return s;
    }
}
