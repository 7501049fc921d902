/*
 * Drives the game into a chosen state and checks that pieces of the in-game HUD do not cover each
 * other. Where a test needs them, drive totals are set before StartGame, the selected vehicle
 * between StartGame and EnterMap, and the window size once the map is entered, followed by frames
 * or a Layout call so the rectangles are current. HudLayoutTests looks up widgets by name and
 * compares their RootRect, apart from one test of the offer panel's scale. HudOverlapTests
 * arranges a situation, walks the widget tree for whatever is drawn and compares the pieces by
 * ScreenRect.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Ui;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The in-game HUD keeps its pieces apart: the dashboard, fuel and water gauges and the job guide under the top
/// banner whatever the window size; the trailer buttons clear of the minimap, the right-hand buttons and the
/// touch pedals and steering of either hand; and the job offer that pops in each time a call comes.
/// </summary>
public sealed class HudLayoutTests : GameTestBase
{
    /// <summary>
    /// Strict comparisons on both axes, so rectangles that only share an edge are apart: with one
    /// spanning X 0 to 100 and the next starting at 100, 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The sizes range from 4:3 (800 by 600) to about 2.37:1 (2560 by 1080), so both a narrow and a
    /// very wide window have to fit the five pieces.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_guide_panel_and_the_water_gauge_stay_clear_of_the_fuel_gauge_under_the_banner(int w, int h)
    {
        VehicleManager.Instance!.TotalDriveTime = 3700f; // the fire engine is owned
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 3;
        EnterMap(0);
        Game.UiRoot.SetScreenSize(w, h);
        Game.Missions!.Hud.Guide.Show();
        Host.RunFrames(2);

        var fuel = FuelManager.Instance!;
        var fuelGauge = fuel.FuelContainer!.GetComponent<Widget>()!;
        var water = fuel.WaterContainer!.GetComponent<Widget>()!;
        var guide = Game.Missions.Hud.Guide.Container;
        var dashboard = FindWidget("Dashboard")!;
        var banner = Game.BannerStrip!;
        // A hidden gauge or guide would make the overlap checks below meaningless, so visibility
        // is settled first. The banner needs a height for the same reason: an empty strip along
        // the top edge would overlap nothing.
        Assert.True(guide.SceneObject.ActiveInHierarchy && water.SceneObject.ActiveInHierarchy && fuelGauge.SceneObject.ActiveInHierarchy);
        Assert.True(banner.RootRect.Height > 0, "no room was made for the top banner");

        var shown = new (string name, Widget widget)[] { ("banner", banner), ("dashboard", dashboard), ("fuel", fuelGauge), ("water", water), ("guide", guide) };
        // Starting j at i + 1 compares each pair once and no widget with itself: five widgets give
        // ten pairs.
        for (int i = 0; i < shown.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
                Assert.False(Overlap(shown[i].widget.RootRect, shown[j].widget.RootRect),
                    $"{shown[i].name} {shown[i].widget.RootRect} overlaps {shown[j].name} {shown[j].widget.RootRect} at {w}x{h}");

        // The water gauge sits level with the fuel gauge.
        Assert.Equal(fuelGauge.RootRect.Y, water.RootRect.Y, 1);
    }

    /// <summary>
    /// The strip is measured once, with the HUD as it stands after entering the map. The other
    /// widgets are then forced on one by one and stay on, so later names are laid out with the
    /// earlier ones still active.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_warning_strip_stays_clear_of_the_job_bands_and_the_steering_buttons(int w, int h)
    {
        StartGame();
        EnterMap(0);
        Game.UiRoot.SetScreenSize(w, h);
        Host.RunFrames(2);
        Game.UiRoot.Layout();
        var strip = FindWidget("WarningStatus")!.RootRect;
        foreach (var name in new[] { "MissionBriefContainer", "FireTutorialTouch0", "FireTutorialController0", "LeftTurnButton", "RightTurnButton" })
        {
            // Each is shown only with a job, a fire call or the touch controls: show it to measure it.
            var other = Game.UiRoot.Find(name, includeInactive: true);
            // The search includes inactive widgets, so a null here means the name is not in the
            // tree at all, for instance after a rename.
            Assert.True(other != null, $"no {name}");
            // Activating the widget alone is not enough while an ancestor is inactive, so the loop
            // switches on the whole chain up to the root.
            for (var t = other!.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
            // The widget has only just been activated, so it needs a fresh layout before its
            // rectangle can be read. The width check that follows stops an empty rectangle from
            // passing as clear of the strip.
            Game.UiRoot.Layout();
            Assert.True(other.RootRect.Width > 0, $"{name} was not laid out");
            Assert.False(Overlap(strip, other!.RootRect), $"the warning strip {strip} overlaps {name} {other.RootRect} at {w}x{h}");
        }
    }

    /// <summary>
    /// Getting out comes after the resize and before the layout, so the on-foot buttons are
    /// measured at the size under test.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void On_foot_by_the_fire_engine_the_right_hand_buttons_stay_clear_of_the_minimap_and_each_other(int w, int h)
    {
        VehicleManager.Instance!.TotalDriveTime = 3700f; // the fire engine is owned
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 3;
        EnterMap(0);
        Game.UiRoot.SetScreenSize(w, h);
        GetOut();
        Host.RunFrames(2);
        Game.UiRoot.Layout();

        var names = new[] { "MinimapFrame", "EnterVehicleButton", "OpenToolsButton", "UseToolButton", "ToggleHoseButton" };
        var shown = new Widget[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            shown[i] = FindWidget(names[i])!;
            // The null-forgiving mark above checks nothing at run time; this assertion is what
            // reports a missing button by name before its rectangle is used.
            Assert.True(shown[i] != null, $"{names[i]} is not shown on foot with the fire engine");
        }
        for (int i = 0; i < shown.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
                Assert.False(Overlap(shown[i].RootRect, shown[j].RootRect),
                    $"{names[i]} {shown[i].RootRect} overlaps {names[j]} {shown[j].RootRect} at {w}x{h}");
    }

    /// <summary>
    /// Two calls are needed: the first shows that the panel animates, the second that Show starts
    /// the animation over instead of leaving the scale at the 1 reached before.
    /// </summary>
    [Fact]
    public void The_offer_panel_pops_in_afresh_every_time_a_call_comes_in()
    {
        StartGame();
        EnterMap(0);
        var offer = Game.Missions!.Hud.Offer;
        for (int call = 0; call < 2; call++)
        {
            offer.Show("A call");
            Host.RunFrames(1);
            float start = offer.Container.Scale.X;
            // After one frame the panel must be visibly below full size but no smaller than 0.9; a
            // scale of 1 would mean it appeared without popping.
            Assert.True(start is >= 0.9f and < 0.99f, $"call {call}: the panel opened at scale {start}");
            Host.RunSeconds(0.4f);
            // The comparison is exact, so the animation has to end on a scale of one within 0.4
            // seconds, not merely come close to it.
            Assert.Equal(Vector2.One, offer.Container.Scale);
            offer.Hide();
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Runs once for each hand, because the pedals and steering buttons are looked up under a
    /// different parent in each mode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_trailer_buttons_stay_clear_of_the_minimap_the_right_hand_buttons_and_the_touch_controls(bool rightHanded)
    {
        VehicleManager.Instance!.TotalDriveDistance = 6f; // the response car, with trailer and loader, is usable
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 1;
        EnterMap(0);
        Manager.SetHandedMode(rightHanded, false);
        Host.RunFrames(2);
        Game.UiRoot.Layout();

        var trailerButtons = new[] { "UnlinkTrailerButton", "CargoButton", "LoaderButton" };
        // Must match the name of the parent widget in the paths below, which picks the set of
        // driving buttons that belongs to the chosen hand.
        string hand = rightHanded ? "RightHanded" : "LeftHanded";
        var others = new[]
        {
            "MinimapFrame", "SirenButton", "VehicleButton", "RespawnButton", "CameraButton", "PauseButton", "ExitVehicleButton",
            $"ButtonControls/DrivingButtons/{hand}/AcceleratorButton", $"ButtonControls/DrivingButtons/{hand}/BrakeButton",
            $"ButtonControls/DrivingButtons/{hand}/LeftTurnButton", $"ButtonControls/DrivingButtons/{hand}/RightTurnButton",
        };
        foreach (var name in trailerButtons)
        {
            var button = FindWidget(name);
            Assert.True(button != null && button.SceneObject.ActiveInHierarchy, $"no {name} at the wheel of the response car");
            // Reachability also catches something outside the list below lying over the button,
            // which the rectangle comparisons would miss.
            Assert.True(Ui.IsReachable(button!), $"{name} is covered");
            foreach (var otherName in others)
            {
                var other = FindWidget(otherName);
                // A name that is not found fails the test rather than being skipped, so a renamed
                // button cannot quietly drop out of the comparison.
                Assert.True(other != null, $"no {otherName}");
                Assert.False(Overlap(button!.RootRect, other!.RootRect), $"{name} {button.RootRect} overlaps {otherName} {other.RootRect}");
            }
            // Each pair of trailer buttons is met twice, once from either side; Overlap is
            // symmetric, so the result is the same.
            foreach (var second in trailerButtons)
                if (second != name) Assert.False(Overlap(button!.RootRect, FindWidget(second)!.RootRect), $"{name} overlaps {second}");
        }
    }
}

/// <summary>
/// Everything the in-game screen draws at once in the situations a player meets most, in the two common window
/// sizes: no two of the HUD's drawn pieces cover each other. A piece is the outermost drawn widget (a sprite or
/// a label with text) of its branch, so a button's caption nesting in its button never counts.
/// </summary>
public sealed class HudOverlapTests : AmbulanceJobTestBase
{
    /// <summary>
    /// A new value is tested without further registration, but it also needs a case in the second
    /// switch of Arrange; without one the HUD is measured just as it is after entering the map,
    /// with vehicle 0.
    /// </summary>
    public enum Situation { AmbulanceJob, FireOffer, OnFoot, TowingWithSiren, RadioLineInAJob, TouchJob, LeftHandedTouchJob, FireOfferWithRadio, FireJobUnderway, TouchFireOfferWithRadio, LeftHandedTouchFireOfferWithRadio }

    /// <summary>
    /// Pairs each situation with both window sizes, so the eleven situations make 22 cases.
    /// </summary>
    public static TheoryData<Situation, int, int> Cases()
    {
        var data = new TheoryData<Situation, int, int>();
        foreach (var s in Enum.GetValues<Situation>())
        {
            data.Add(s, 1280, 720);
            data.Add(s, 1920, 1080);
        }
        return data;
    }

    /// <summary>
    /// Pieces must overlap by more than half a unit on both axes to count, which absorbs rounding
    /// at shared edges. If one ends at X 100, a neighbour starting at 99.6 passes (99.6 &lt; 99.5
    /// is false), while one starting at 99 is an overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Nearly transparent widgets, those under half a unit in size and labels without text count as
    /// not drawn. CollectPieces then looks through them to their children.
    /// </summary>
    private static bool Draws(Widget w) => w.Alpha > 0.01f && w.ScreenRect.Width > 0.5f && w.ScreenRect.Height > 0.5f
        && (w is Sprite || (w is Label l && l.Text.Length > 0));

    // A backdrop sprite and the label it frames, side by side under one parent, are drawn as one piece.
    private static bool BackdropOf(Widget a, Widget b)
    {
        // Only a shared parent and full containment decide, in either direction, since the caller
        // does not know which of the two is the backdrop. A label spanning 10 to 90 inside a
        // sibling spanning 0 to 100 is excused; one reaching 110 sticks out and is reported.
        if (a.Transform.Parent != b.Transform.Parent) return false;
        var (ra, rb) = (a.ScreenRect, b.ScreenRect);
        bool aHoldsB = ra.X <= rb.X && ra.Y <= rb.Y && ra.X + ra.Width >= rb.X + rb.Width && ra.Y + ra.Height >= rb.Y + rb.Height;
        bool bHoldsA = rb.X <= ra.X && rb.Y <= ra.Y && rb.X + rb.Width >= ra.X + ra.Width && rb.Y + rb.Height >= ra.Y + ra.Height;
        return aHoldsB || bHoldsA;
    }

    /// <summary>
    /// Walks depth first from the children of t and stops at the first drawn widget on each branch,
    /// adding it without descending further. Nodes with no widget, or one that draws nothing, are
    /// passed through as containers.
    /// </summary>
    private static void CollectPieces(Transform t, List<Widget> pieces)
    {
        foreach (var c in t.Children)
        {
            // ActiveSelf is enough here, because the walk never goes below an inactive node and so
            // has already checked the ancestors it came through.
            if (!c.SceneObject.ActiveSelf) continue;
            var w = c.SceneObject.GetComponent<Widget>();
            if (w != null && Draws(w)) { pieces.Add(w); continue; }
            CollectPieces(c, pieces);
        }
    }

    /// <summary>
    /// Names the widget with at most three ancestors, outermost first, such as A/B/C/Button, so a
    /// failure message can tell apart widgets that share a name.
    /// </summary>
    private static string PathOf(Widget w)
    {
        var names = new List<string>();
        for (var t = w.Transform; t != null && names.Count < 4; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }

    private void Arrange(Situation situation)
    {
        var vehicles = VehicleManager.Instance!;
        vehicles.TotalDriveTime = 3700f; // every vehicle is owned
        vehicles.TotalDriveDistance = 6f;
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = situation switch
        {
            Situation.FireOffer or Situation.FireOfferWithRadio or Situation.FireJobUnderway or Situation.TouchFireOfferWithRadio or Situation.LeftHandedTouchFireOfferWithRadio => 3,
            Situation.TowingWithSiren => 1,
            _ => 0,
        };
        EnterMap(0);
        // Popups may follow one another after the map opens, so the game runs for two seconds in
        // four steps and up to four are dismissed. One left open would be collected as a piece
        // lying over the HUD.
        for (int i = 0; i < 4; i++)
        {
            Host.RunSeconds(0.5f);
            if (FindWidget("Popup/OkButton") != null) Click("Popup/OkButton");
        }
        switch (situation)
        {
            case Situation.AmbulanceJob:
                AcceptNextJob();
                Host.RunSeconds(1f);
                break;
            case Situation.FireOffer:
                RunUntil(() => Game.FireMissions!.IsMissionPrompted, 60 * 12, "the first fire report");
                Host.RunSeconds(0.5f);
                break;
            case Situation.TouchFireOfferWithRadio:
            case Situation.LeftHandedTouchFireOfferWithRadio:
                // The touch controls come first because switching to them runs the game for more
                // than five seconds, time that would otherwise pass with the offer and the radio
                // line already up.
                ShowTouchControls(situation == Situation.TouchFireOfferWithRadio);
                RunUntil(() => Game.FireMissions!.IsMissionPrompted, 60 * 12, "the first fire report");
                Host.RunSeconds(0.5f);
                Game.RadioSubtitles!.Show(Medivex.Services.SoundList.Radio_Random1, 5f);
                Host.RunFrames(1);
                break;
            case Situation.FireOfferWithRadio:
                RunUntil(() => Game.FireMissions!.IsMissionPrompted, 60 * 12, "the first fire report");
                Host.RunSeconds(0.5f);
                // The control room's call, as the sound manager shows its words while it plays.
                Game.RadioSubtitles!.Show(Medivex.Services.SoundList.Radio_Random1, 5f);
                Host.RunFrames(1);
                break;
            case Situation.FireJobUnderway:
                RunUntil(() => Game.FireMissions!.IsMissionPrompted, 60 * 12, "the first fire report");
                Host.RunSeconds(0.5f);
                PressKey(Key.LeftShift);
                Host.RunSeconds(1f);
                // Near the site: the park-and-get-out hint and the crew's call come up together.
                Game.FireMissions!.ShowTutorial(1);
                Game.RadioSubtitles!.Show(Medivex.Services.SoundList.Radio_OnScene1, 5f);
                Host.RunFrames(1);
                break;
            case Situation.OnFoot:
                GetOut();
                Host.RunSeconds(0.5f);
                break;
            case Situation.TowingWithSiren:
                PressKey(Key.Q); // the siren
                Host.RunSeconds(0.5f);
                break;
            case Situation.TouchJob:
            case Situation.LeftHandedTouchJob:
                AcceptNextJob();
                ShowTouchControls(situation == Situation.TouchJob);
                break;
            case Situation.RadioLineInAJob:
                AcceptNextJob();
                Host.RunSeconds(1f);
                // The words of a line on the radio, as the sound manager shows them while it plays.
                Game.RadioSubtitles!.Show(Medivex.Services.SoundList.Radio_Random1, 5f);
                Host.RunFrames(1);
                break;
        }
    }

    // A press on an on-screen button (the camera's) brings the touch controls; then the hand the player chose.
    private void ShowTouchControls(bool rightHanded)
    {
        var cam = FindWidget("CameraButton")!;
        // Press and release get a frame each, so that the game sees the button go down and come up
        // again.
        Keys.MoveMouse(Ui.ScreenCenterOf(cam));
        Keys.PressMouse();
        Host.RunFrames(1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        Assert.False(Medivex.Controls.InputManager.Instance!.IsControllerActive);
        Manager.SetHandedMode(rightHanded, true);
        Host.RunSeconds(5f); // past the toasts
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_two_drawn_pieces_of_the_hud_cover_each_other(Situation situation, int w, int h)
    {
        // Arranging comes before the resize, so its clicks and waits run at the size the game
        // started with and only the final layout uses the size under test.
        Arrange(situation);
        Game.UiRoot.SetScreenSize(w, h);
        Host.RunFrames(2);
        Game.UiRoot.Layout();
        Assert.Equal(ScreenManager.ScreenType.Ingame, Top);

        var pieces = new List<Widget>();
        CollectPieces(Game.UiRoot.Transform, pieces);
        // With nothing collected the loops below would find no faults and the test would pass
        // without having compared anything.
        Assert.NotEmpty(pieces);
        // Faults are gathered instead of asserted one at a time, so a single failure lists each
        // overlapping pair along with the full set of pieces.
        var faults = new List<string>();
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(pieces[i].ScreenRect, pieces[j].ScreenRect) && !BackdropOf(pieces[i], pieces[j]))
                    faults.Add($"{PathOf(pieces[i])} {pieces[i].ScreenRect} overlaps {PathOf(pieces[j])} {pieces[j].ScreenRect}");
        Assert.True(faults.Count == 0, $"{situation} at {w}x{h}:\n" + string.Join("\n", faults) + "\npieces:\n" + string.Join("\n", pieces.Select(p => PathOf(p) + " " + p.ScreenRect)));
    }
}
