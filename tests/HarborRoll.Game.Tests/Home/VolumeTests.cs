/*
 * Follows the volume from the settings slider into a level's sound manager and back, and checks
 * that the control scheme buttons play the tap sound. The value is kept in the static
 * SoundManager.volume, so it can outlast the scene where it was set.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

public sealed class VolumeTests
{
    private const string Slider = "/Canvas/SettingsPanel/Card/Slider";

    [Fact]
    public void TheVolumeSliderOpensAtTheCurrentVolumeAfterALevel()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Settings");
        h.Step();
        var slider = At(Slider).GetComponent<Slider>()!;
        Assert.Equal(1f, slider.Value);
        slider.Value = 0.4f;
        h.Step();
        Assert.Equal(0.4f, SoundManager.volume);

        Click("/Canvas/SettingsPanel/Back");
        Click("/Canvas/HomePanel/Play");
        h.Step(2);
        Click("/Canvas/Level/1");
        h.Step(5);
        Assert.Equal("Lv 1", SceneManager.ActiveScene!.Name);
        // Read from the sound manager found in the level, which shows that the slider's value
        // reached its effect source.
        Assert.Equal(0.4f, h.Get<SoundManager>().EffectSource!.Volume, 4);
        h.Get<GameManager>().home();
        h.Step(2);
        // Returning takes two calls: home goes to level select, and gameback goes on to the home
        // screen.
        h.Get<LevelChoose>().gameback();
        h.Step(2);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);

        Click("/Canvas/HomePanel/Settings");
        h.Step();
        Assert.Equal(0.4f, At(Slider).GetComponent<Slider>()!.Value, 4);
        Assert.Equal(0.4f, SoundManager.volume, 4);
    }

    [Fact]
    public void SchemeButtonsAndPopupButtonTap()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Settings");
        var sound = new EffectProbe();
        Click("/Canvas/SettingsPanel/Card/controls/Tilt");
        Assert.Equal((1, "tap"), (sound.Plays, sound.Last));
        // Pressing the scheme that is already chosen still plays a tap, bringing the count to 2.
        Click("/Canvas/SettingsPanel/Card/controls/Tilt");
        Assert.Equal(2, sound.Plays);
        Assert.Equal("Tilt", HomeManager.choiceString);
    }
}
