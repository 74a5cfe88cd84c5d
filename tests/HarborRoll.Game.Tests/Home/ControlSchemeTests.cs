/*
 * Checks that picking a control scheme in the settings panel sets exactly one of three static
 * flags on HomeManager, and that the highlighted button still matches after a trip to level select
 * and back. Both tests load scene 0 and step once before clicking, because Click asserts that the
 * button is active. The choice is held in static members, so it outlives the scene objects that
 * display it.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Home;
using HarborRoll.Game.LevelSelect;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

public sealed class ControlSchemeTests
{
    private const string Row = "/Canvas/SettingsPanel/Card/controls";

    /// <summary>
    /// Reads the first child of each button as its highlight, so the order of children in the scene
    /// matters here.
    /// </summary>
    private static string[] Lit() => At(Row).Children.Where(b => b.GetChild(0).ActiveSelf).Select(b => b.Name).ToArray();

    [Fact]
    public void BeforeAnyChoiceNoFlagIsSetAndTheRowShowsTheSceneDefault()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Settings");
        h.Step();
        Assert.Null(HomeManager.choiceString);
        Assert.False(HomeManager.forButton || HomeManager.forJoystick || HomeManager.forAcceleration);
        Assert.Equal(["Buttons"], Lit());
    }

    [Theory]
    [InlineData("Buttons", true, false, false)]
    [InlineData("Tilt", false, false, true)]
    [InlineData("Joystick", false, true, false)]
    public void TheHighlightFollowsTheChoiceAfterLeavingAndReenteringHome(string button, bool forButton, bool forJoystick, bool forAcceleration)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Settings");
        // Joystick goes first so that the Buttons and Tilt cases must also clear a flag that is
        // already set.
        Click(Row + "/Joystick");
        Click(Row + "/" + button);
        Assert.Equal(button, HomeManager.choiceString);
        Assert.Equal([button], Lit());
        Assert.Equal((forButton, forJoystick, forAcceleration), (HomeManager.forButton, HomeManager.forJoystick, HomeManager.forAcceleration));

        Click("/Canvas/SettingsPanel/Back");
        Click("/Canvas/HomePanel/Play");
        h.Step(3);
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        h.Get<LevelChoose>().gameback();
        h.Step(2);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);

        Click("/Canvas/HomePanel/Settings");
        h.Step();
        Assert.Equal([button], Lit());
        Assert.Equal((forButton, forJoystick, forAcceleration), (HomeManager.forButton, HomeManager.forJoystick, HomeManager.forAcceleration));
    }
}
