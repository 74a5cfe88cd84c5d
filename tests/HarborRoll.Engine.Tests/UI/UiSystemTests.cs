/*
 * Plays scripted touches and gamepad input into a headless host and checks how buttons, the
 * joystick and the slider respond. Start loads the shared scene, whose controls call a
 * ControlProbe, and Touch feeds one frame of input and steps the host. Tests then compare the
 * probe's event list, which also fixes the order of events, or read the state of a control. The
 * window matches the canvas reference size, so scene sizes equal screen pixels, with touch y
 * counted down from the top. The last two tests call Joystick directly and need no host.
 */
using System.Numerics;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Tests.Core;
using HarborRoll.Engine.UI;

namespace HarborRoll.Engine.Tests.UI;

public class UiSystemTests
{
    // At 1280x720: Play spans (540..740, 330..390); its label and icon lie on top of it. Other is a
    // second button at the left; the joystick sits bottom-left, the slider bottom-right. The popup
    // (inactive at first) covers the middle of the screen with an opaque panel.
    private const string Scene = """
        {
          "objects": [
            { "name": "Probe", "components": [ { "type": "ControlProbe" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Play", "components": [
                    { "type": "UiRect", "Size": [200, 60] },
                    { "type": "Image", "Color": "#3080FF" },
                    { "type": "Button",
                      "OnPress": [ { "target": "/Probe", "call": "Pressed" } ],
                      "OnRelease": [ { "target": "/Probe", "call": "Released" } ],
                      "OnClick": [ { "target": "/Probe", "call": "Clicked" } ] } ],
                  "children": [
                    { "name": "Caption", "components": [ { "type": "Label", "Text": "Play" } ] },
                    { "name": "Icon", "components": [ { "type": "UiRect", "Size": [40, 40] }, { "type": "Image", "Icon": "play" } ] } ] },
                { "name": "Other", "components": [
                    { "type": "UiRect", "Offset": [-400, 0], "Size": [100, 100] },
                    { "type": "Image" },
                    { "type": "Button", "OnPress": [ { "target": "/Probe", "call": "Other" } ] } ] },
                { "name": "Stick", "components": [
                    { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "Offset": [40, 40], "Size": [200, 200] },
                    { "type": "Joystick" } ] },
                { "name": "Volume", "components": [
                    { "type": "UiRect", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "Offset": [-40, 40], "Size": [340, 40] },
                    { "type": "Slider", "OnValueChanged": [ { "target": "/Probe", "call": "Changed" } ] } ] },
                { "name": "Popup", "active": false, "components": [
                    { "type": "UiRect", "Size": [800, 400] },
                    { "type": "Image", "Color": "#202020" } ] },
                { "name": "Banner", "active": false, "components": [
                    { "type": "UiRect", "Size": [800, 400] },
                    { "type": "Image", "Color": "#202020A0", "BlocksPointer": false } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// This point also lies on the button's caption and icon, so each press here shows that those
    /// children do not keep a touch from the button.
    /// </summary>
    private static readonly Vector2 PlayCentre = new(640, 360);

    /// <summary>
    /// Steps one frame before returning, so scripted input starts on a scene that has already run.
    /// The caller owns the content and the host and must dispose of both; the nested using blocks
    /// dispose of the host first.
    /// </summary>
    private static (TestContent Content, HeadlessHost Host, ControlProbe Probe) Start()
    {
        var content = new TestContent(("Ui", Scene));
        var host = content.Host();
        host.Start(0);
        host.Step();
        return (content, host, SceneManager.FindComponent<ControlProbe>()!);
    }

    /// <summary>
    /// The touches last for this one step, so a bare host.Step() afterwards reports no finger at
    /// all. Calls that belong to one gesture must use the same finger number.
    /// </summary>
    private static void Touch(HeadlessHost host, Vector2 at, TouchPhase phase, int finger = 0)
    {
        host.Script.SetTouches(new Touch(finger, at, phase));
        host.Step();
    }

    [Fact]
    public void TouchOnAButtonPressesSelectsAndClicksOnRelease()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            Touch(host, PlayCentre, TouchPhase.Began);
            // The probe reads SelectedControl inside the press listener, so the name "Play" proves
            // that selection happens before OnPress runs.
            Assert.Equal(["press:Play"], probe.Events);
            var play = SceneManager.FindObject("Play")!;
            Assert.Same(play, UiSystem.SelectedControl);
            Assert.True(play.GetComponent<Button>()!.IsPressed);

            // The finger moves to (670, 365), still inside Play, so the click must survive a small
            // drag.
            Touch(host, PlayCentre + new Vector2(30, 5), TouchPhase.Moved);
            Touch(host, PlayCentre + new Vector2(30, 5), TouchPhase.Ended);
            // The release comes before the click, and both belong to the frame in which the touch
            // ends.
            Assert.Equal(["press:Play", "release", "click"], probe.Events);
            Assert.False(play.GetComponent<Button>()!.IsPressed);
        }
    }

    /// <summary>
    /// Play ends at y = 390, so y = 600 is well outside it. The release listener still runs, so
    /// each press gets its matching release, but no click follows.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void ReleasingOutsideTheButtonDoesNotClick(TouchPhase lastPhase)
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            var end = new Vector2(640, 600);
            Touch(host, PlayCentre, TouchPhase.Began);
            Touch(host, end, TouchPhase.Moved);
            Touch(host, end, lastPhase);
            Assert.Equal(["press:Play", "release"], probe.Events);
        }
    }

    [Fact]
    public void CanceledOverTheButtonDoesNotClickButATouchThatVanishesDoes()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            Touch(host, PlayCentre, TouchPhase.Began);
            Touch(host, PlayCentre, TouchPhase.Canceled);
            Assert.Equal(["press:Play", "release"], probe.Events);

            // Drops the events of the canceled touch so that the second gesture is judged alone.
            probe.Events.Clear();
            Touch(host, PlayCentre, TouchPhase.Began);
            host.Step(); // no touch reported: it ended where it was last seen
            Assert.Equal(["press:Play", "release", "click"], probe.Events);
        }
    }

    [Fact]
    public void TouchesOutsideControlsOrOnAPanelAboveThemReachNothing()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            // This finger goes down on empty space and comes up over Play. A control answers only
            // to a touch that began on it, so there is neither press nor click.
            Touch(host, new Vector2(640, 100), TouchPhase.Began);
            Touch(host, PlayCentre, TouchPhase.Ended);
            Assert.Empty(probe.Events);

            // The popup is 800 x 400 around the centre and comes after Play in the scene, so it
            // lies above the button and its image takes the touch.
            SceneManager.FindObject("Canvas")!.FindChild("Popup")!.SetActive(true);
            // One step without touches lets the newly active panel take its place before the next
            // touch arrives.
            host.Step();
            Touch(host, PlayCentre, TouchPhase.Began);
            Touch(host, PlayCentre, TouchPhase.Ended);
            Assert.Empty(probe.Events);
            Assert.Null(UiSystem.SelectedControl);
        }
    }

    [Fact]
    public void AnImageThatLetsTouchesThroughDoesNotHideTheButtonUnderIt()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            // The banner covers the same area as the popup. The difference that matters is
            // BlocksPointer set to false, which lets the touch reach Play.
            SceneManager.FindObject("Canvas")!.FindChild("Banner")!.SetActive(true);
            host.Step();
            Touch(host, PlayCentre, TouchPhase.Began);
            Touch(host, PlayCentre, TouchPhase.Ended);
            Assert.Equal(["press:Play", "release", "click"], probe.Events);
            // Away from any control the banner takes nothing either.
            Assert.Null(host.Runtime.Systems.OfType<UiSystem>().Single().ControlAt(new Vector2(640, 200)));
        }
    }

    /// <summary>
    /// The button is still drawn and still hit, but with Interactable off neither the press nor the
    /// release or click listener runs.
    /// </summary>
    [Fact]
    public void ButtonsThatAreNotInteractableSwallowTouches()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            SceneManager.FindObject("Play")!.GetComponent<Button>()!.Interactable = false;
            Touch(host, PlayCentre, TouchPhase.Began);
            Touch(host, PlayCentre, TouchPhase.Ended);
            Assert.Empty(probe.Events);
        }
    }

    [Fact]
    public void TwoFingersHoldTwoButtonsAtOnce()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            // Both fingers go down in the same frame. Other's centre is 400 left of the middle, at
            // x = 640 - 400 = 240.
            host.Script.SetTouches(new Touch(0, PlayCentre, TouchPhase.Began), new Touch(1, new Vector2(240, 360), TouchPhase.Began));
            host.Step();
            Assert.Equal(["press:Play", "other"], probe.Events);
            // Finger 0 has to be listed as Stationary: a finger missing from the frame counts as
            // lifted and would release Play.
            host.Script.SetTouches(new Touch(0, PlayCentre, TouchPhase.Stationary), new Touch(1, new Vector2(240, 360), TouchPhase.Ended));
            host.Step();
            Assert.True(SceneManager.FindObject("Play")!.GetComponent<Button>()!.IsPressed);
            Assert.False(SceneManager.FindObject("Other")!.GetComponent<Button>()!.IsPressed);
        }
    }

    [Fact]
    public void JoystickFollowsTheDragClampedToItsRadiusAndCentresOnRelease()
    {
        var (content, host, _) = Start();
        using (content)
        using (host)
        {
            var stick = SceneManager.FindObject("Stick")!.GetComponent<Joystick>()!;
            var centre = new Vector2(140, 580); // 40 px in from the bottom-left corner, 200 px wide
            Touch(host, centre, TouchPhase.Began);
            Assert.Equal(Vector2.Zero, stick.Deflection);

            // The stick is 200 px wide, so its radius is 100 and 50 px gives 0.5. Moving up lowers
            // the screen y, and the sign is flipped to make up positive.
            Touch(host, centre + new Vector2(50, -50), TouchPhase.Moved);
            Assert.Equal(0.5f, stick.Horizontal, 4);
            Assert.Equal(0.5f, stick.Vertical, 4); // screen up is positive

            // The finger is now far outside the stick, but the stick keeps following the touch
            // that began on it. An offset of 400 over a radius of 100 would be 4, cut to length 1.
            Touch(host, centre + new Vector2(0, 400), TouchPhase.Moved); // far below: clamped
            Assert.Equal(0f, stick.Horizontal, 4);
            Assert.Equal(-1f, stick.Vertical, 4);

            Touch(host, centre + new Vector2(0, 400), TouchPhase.Ended);
            Assert.Equal(Vector2.Zero, stick.Deflection);
        }
    }

    /// <summary>
    /// The stick value has length 1 (0.36 + 0.64), so clamping leaves it as it is and the
    /// comparison can be exact. Letting go of the gamepad stick must centre the joystick again, not
    /// leave the last value.
    /// </summary>
    [Fact]
    public void GamepadStickDrivesAJoystickThatNoTouchHolds()
    {
        var (content, host, _) = Start();
        using (content)
        using (host)
        {
            var stick = SceneManager.FindObject("Stick")!.GetComponent<Joystick>()!;
            host.Script.GamepadStick = new Vector2(0.6f, 0.8f);
            host.Step();
            Assert.Equal(new Vector2(0.6f, 0.8f), stick.Deflection);
            host.Script.GamepadStick = Vector2.Zero;
            host.Step();
            Assert.Equal(Vector2.Zero, stick.Deflection);
        }
    }

    [Fact]
    public void SliderTakesTheValueUnderTheTouch()
    {
        var (content, host, probe) = Start();
        using (content)
        using (host)
        {
            var slider = SceneManager.FindObject("Volume")!.GetComponent<Slider>()!;
            // Track from x = 900 to 1240, knob radius 20: values run from x = 920 to 1220.
            Touch(host, new Vector2(920, 660), TouchPhase.Began);
            Assert.Equal(0f, slider.Value, 4);
            Assert.Same(slider.Owner, UiSystem.SelectedControl);
            // (1145 - 920) / 300 = 0.75. The touch is now at y = 600, above the track (640 to
            // 680), so a drag that has begun depends on x alone.
            Touch(host, new Vector2(1145, 600), TouchPhase.Moved);
            Assert.Equal(0.75f, slider.Value, 4);
            // Past the right end the value stops at 1.
            Touch(host, new Vector2(2000, 600), TouchPhase.Moved);
            Assert.Equal(1f, slider.Value, 4);
            Touch(host, new Vector2(2000, 600), TouchPhase.Ended);
            Assert.False(slider.IsDragging);
            // One event for each of the three new values; lifting the finger where it already was
            // adds none.
            Assert.Equal(["changed", "changed", "changed"], probe.Events);
        }
    }

    /// <summary>
    /// The 200 x 200 rectangle has a radius of 100. For (300, 400) the offset is (3, 4) radii with
    /// length 5, so it is scaled down to (0.6, 0.8), and y is negated because screen y grows
    /// downwards. The direction is kept, which clamping each axis on its own would not do.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, 1f)]
    [InlineData(300f, 400f, 0.6f, -0.8f)]
    [InlineData(-1000f, 0f, -1f, 0f)]
    public void JoystickDeflectionIsTheOffsetOverTheRadiusClampedToTheUnitDisc(float dx, float dy, float h, float v)
    {
        var rect = new ScreenRect(100, 100, 200, 200);
        var d = Joystick.DeflectionFor(rect, rect.Center + new Vector2(dx, dy));
        Assert.Equal(h, d.X, 4);
        Assert.Equal(v, d.Y, 4);
        // The small margin allows for rounding when a vector is scaled to length 1.
        Assert.True(d.Length() <= 1.0001f);
    }

    [Fact]
    public void SetDeflectionClampsAndRejectsNaN()
    {
        var joystick = new Joystick();
        // The length is 5, so (3, 4) becomes (0.6, 0.8).
        joystick.SetDeflection(new Vector2(3, 4));
        Assert.Equal(0.6f, joystick.Horizontal, 4);
        Assert.Equal(0.8f, joystick.Vertical, 4);
        // One NaN part resets the whole deflection: the valid 1 is not used, and the earlier (0.6,
        // 0.8) does not stay either.
        joystick.SetDeflection(new Vector2(float.NaN, 1));
        Assert.Equal(Vector2.Zero, joystick.Deflection);
    }
}
