/*
 * Runs a SoundManager inside a PropsWorld, stepping frames by hand, and checks which clip plays on
 * which source and how loud. Each test builds and disposes its own world, loads the home scene,
 * which supplies the manager, and finds it through SceneManager. The manager has two sources:
 * EffectSource holds one effect at a time, ChildSource the looping music. SoundManager.volume is
 * static, so it outlives a scene and a world, and the tests step a frame before reading a changed
 * volume back from the sources.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Tests.Props;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The home scene is entered three times in all, once by way of an empty level, and the same
    /// manager must be found at the end, with no second one beside it.
    /// </summary>
    [Fact]
    public void TheFirstManagerWinsAndSurvivesSceneChanges()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        world.Step();
        var first = SceneManager.FindComponent<SoundManager>()!;
        var music = first.ChildSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal("music", music.Clip!.Name);

        world.ChangeScene(PropsWorld.Home);
        world.ChangeScene(PropsWorld.EmptyLevel);
        world.ChangeScene(PropsWorld.Home);
        world.Step();

        var managers = PropsWorld.All<SoundManager>();
        Assert.Single(managers);
        Assert.Same(first, managers[0]);
        Assert.Same(first, SceneManager.FindComponent<SoundManager>());
        Assert.Equal(-1, first.Owner.Scene!.BuildIndex); // kept across loads, not part of the home scene
        Assert.Same(music, first.ChildSource);
        Assert.True(music.IsPlaying);
        // IsPlaying would also be true for music that had been stopped and started again; a count
        // still at 1 shows that it ran on through the scene changes.
        Assert.Equal(1, music.PlayCount);

        world.ChangeScene(PropsWorld.EmptyLevel);
        Assert.False(first.IsDestroyed);
        // Played from a level to show that the kept manager's effect source still works there, not
        // just that the object exists.
        first.gems_m();
        Assert.True(first.EffectSource!.IsPlaying);
    }

    [Fact]
    public void EveryClipIsSetByName()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        var m = SceneManager.FindComponent<SoundManager>()!;
        var clips = new (AudioClip? Clip, string Name)[]
        {
            (m.buttonTap, "tap"), (m.buttonbuy, "buy"), (m.buttonlock, "lock"), (m.gameover_sound, "level_lost"),
            (m.gamewin_sound, "level_won"), (m.gems_sound, "gem"), (m.fallInWater, "water"), (m.restart, "restart"),
            (m.fanClip, "fan"), (m.rolling, "rolling"), (m.crashClip, "crash"), (m.buycoinsound, "buy_coin"),
        };
        foreach (var (clip, name) in clips)
        {
            // The ?. turns a clip that was never set into a failed name comparison that shows the
            // expected name, and once it passes the next line can dereference the clip.
            Assert.Equal(name, clip?.Name);
            Assert.True(clip!.Duration > 0.05f, $"clip {name} is empty");
        }
        // A looping source would repeat each effect until the next one came;
        // ANewEffectCutsOffTheOneStillPlaying also relies on effects ending by themselves.
        Assert.False(m.EffectSource!.Loop);
    }

    /// <summary>
    /// Pairs each effect method with the clip it must play. The methods are looked up by
    /// reflection, so they have to be public, without parameters and without overloads; nameof
    /// turns a forgotten rename into a compile error.
    /// </summary>
    public static TheoryData<string, string> Effects => new()
    {
        { nameof(SoundManager.btn_play), "tap" },
        { nameof(SoundManager.btn_buy), "buy" },
        { nameof(SoundManager.btn_lock), "lock" },
        { nameof(SoundManager.gameover_m), "level_lost" },
        { nameof(SoundManager.gamewin_m), "level_won" },
        { nameof(SoundManager.gems_m), "gem" },
        { nameof(SoundManager.waterFall), "water" },
        { nameof(SoundManager.ReStart), "restart" },
        { nameof(SoundManager.onCrash), "crash" },
        { nameof(SoundManager.onBuycoin), "buy_coin" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void ANewEffectCutsOffTheOneStillPlaying(string operation, string clip)
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        world.Step();
        var m = SceneManager.FindComponent<SoundManager>()!;
        var effect = m.EffectSource!;

        // Something long is still playing on the effect source when the new effect comes.
        effect.Clip = new AudioClip("long", new float[44100 * 30]);
        effect.Play();
        world.Step(5);
        Assert.True(effect.IsPlaying);
        // Read after the long clip has started, so that before + 1 below means exactly one play
        // for the new effect.
        int before = effect.PlayCount;

        typeof(SoundManager).GetMethod(operation)!.Invoke(m, null);

        Assert.Equal(clip, effect.Clip!.Name);
        Assert.Equal(before + 1, effect.PlayCount);
        Assert.True(effect.IsPlaying);
        // Played from its start: a clip shorter than the long one's remaining time ends on its own.
        world.StepSeconds(effect.Clip.Duration + 0.05);
        Assert.False(effect.IsPlaying);
        // The background loop is a different source and is not cut off.
        Assert.True(m.ChildSource!.IsPlaying);
    }

    [Fact]
    public void TheVolumeIsAppliedToBothSourcesEveryFrameInEveryScene()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        world.Step();
        var m = SceneManager.FindComponent<SoundManager>()!;
        // Holds only if the static volume is 1 when the test begins, whatever another test set it
        // to.
        Assert.Equal(1f, SoundManager.volume);
        Assert.Equal(1f, m.EffectSource!.Volume);

        SoundManager.volume = 0.5f;
        world.Step();
        Assert.Equal(0.5f, m.EffectSource.Volume);
        Assert.Equal(0.5f, m.ChildSource!.Volume);

        world.ChangeScene(PropsWorld.EmptyLevel);
        // Both sources are put out of line by hand while the static volume stays at 0.5. A manager
        // that copied the volume only when it changed would leave 1 and 0.9 here.
        m.EffectSource.Volume = 1f;
        m.ChildSource.Volume = 0.9f;
        world.Step();
        Assert.Equal(0.5f, m.EffectSource.Volume);
        Assert.Equal(0.5f, m.ChildSource.Volume);
    }

    /// <summary>
    /// The volume flows both ways: on linking it goes from the static field to the slider (0.3),
    /// afterwards from the slider to the field and both sources (0.8).
    /// </summary>
    [Fact]
    public void TheSettingsSliderIsLinkedOnTheHomeScreenAndShowsTheCurrentVolume()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        world.Step();
        var m = SceneManager.FindComponent<SoundManager>()!;
        SoundManager.volume = 0.3f;

        var (settings, slider) = MakeSettingsPanel(world);
        world.Step(2);
        Assert.Null(m.volumeSlider); // the panel is closed

        settings.SetActive(true);
        world.Step();
        Assert.Same(slider, m.volumeSlider);
        Assert.Equal(0.3f, slider.Value);

        slider.Value = 0.8f;
        world.Step();
        Assert.Equal(0.8f, SoundManager.volume);
        Assert.Equal(0.8f, m.EffectSource!.Volume);
        Assert.Equal(0.8f, m.ChildSource!.Volume);

        // In a level the link lapses with the slider, and the volume stays.
        world.ChangeScene(PropsWorld.EmptyLevel);
        world.Step();
        Assert.Null(m.volumeSlider);
        Assert.Equal(0.8f, m.EffectSource.Volume);

        // Back home, a new panel opens showing the current volume, not its own starting value.
        world.ChangeScene(PropsWorld.Home);
        var (settings2, slider2) = MakeSettingsPanel(world);
        world.Step(); // the home screen starts with its settings panel closed
        // Planted while the panel is closed. If opening the panel took the slider's value first,
        // the volume would drop from 0.8 to 0.1.
        slider2.Value = 0.1f;
        settings2.SetActive(true);
        world.Step();
        Assert.Same(slider2, m.volumeSlider);
        Assert.Equal(0.8f, slider2.Value);
        Assert.Single(PropsWorld.All<SoundManager>());
    }

    /// <summary>
    /// Returns the panel closed: it is deactivated before the slider is added beneath it, so the
    /// slider is not active until the caller opens the panel. Call it again after a return to the
    /// home scene.
    /// </summary>
    private static (SceneObject Settings, Slider Slider) MakeSettingsPanel(PropsWorld world)
    {
        var home = world.Create("Home", default).AddComponent<HomeManager>();
        var settings = world.Create("Settings", default);
        settings.SetActive(false);
        var slider = world.Create("Slider", default, settings).AddComponent<Slider>();
        home.settingui = settings;
        return (settings, slider);
    }
}
