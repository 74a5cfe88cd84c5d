using HarborRoll.Engine;
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Home;

/// <summary>
/// Plays every sound effect of the game and applies the player's volume. It sits in the home scene;
/// the first one made survives every scene change and any later copy removes itself at once, so one
/// is alive for the whole run. Its own audio source plays the effects (one at a time: a new effect
/// cuts off the last); the audio source on its first child plays the background loop. Every frame
/// both follow <see cref="volume"/>, which the settings panel's slider sets while it is open.
/// Callers find it with <c>SceneManager.FindComponent&lt;SoundManager&gt;()</c>; in a level started
/// on its own there is none, and they play nothing.
/// </summary>
public sealed class SoundManager : Component
{
#pragma warning disable IDE1006 // names shared with scene data and the other screens
    /// <summary>The settings panel's volume slider while it exists; linked at run time.</summary>
    public Slider? volumeSlider;

    private static SoundManager? instance;

    public AudioClip? buttonTap;
    public AudioClip? buttonbuy;
    public AudioClip? buttonlock;
    public AudioClip? gameover_sound;
    public AudioClip? gamewin_sound;
    public AudioClip? gems_sound;
    public AudioClip? fallInWater;
    public AudioClip? restart;

    /// <summary>Fan hum; the fans play it on their own sources.</summary>
    public AudioClip? fanClip;

    /// <summary>Rolling ball; the ball plays it on its own source.</summary>
    public AudioClip? rolling;

    public AudioClip? crashClip;
    public AudioClip? buycoinsound;

    /// <summary>The volume of both sources, 0..1; 1 when the process starts, never saved.</summary>
    public static float volume = 1f;

    private AudioSource? aSource;
#pragma warning restore IDE1006

    /// <summary>The sound manager that survives scene changes, if one was made and is still alive.</summary>
    /// <summary>Forgets the live sound manager (a new run starts without one).</summary>
    internal static void ForgetInstance() => instance = null;

    internal static SoundManager? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>The effect source: the audio source on the manager's own object.</summary>
    internal AudioSource? EffectSource => aSource ??= Owner.GetComponent<AudioSource>();

    /// <summary>The background source: the audio source on the first child.</summary>
    internal AudioSource? ChildSource => Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<AudioSource>() : null;

    protected override void OnCreated()
    {
        if (Instance != null)
        {
            // A later visit to the home scene brings another copy: the first one wins.
            SceneManager.Destroy(Owner);
            return;
        }
        instance = this;
        SceneManager.KeepAcrossLoads(Owner);
    }

    protected override void OnStart()
    {
        aSource = Owner.GetComponent<AudioSource>();
    }

    protected override void OnUpdate(float deltaTime)
    {
        LinkSlider();
        if (volumeSlider != null && !volumeSlider.IsDestroyed)
        {
            volume = volumeSlider.Value;
        }
        var effect = EffectSource;
        if (effect != null)
        {
            effect.Volume = volume;
        }
        var child = ChildSource;
        if (child != null)
        {
            child.Volume = volume;
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>On the home screen with the settings panel open and no live slider linked, links
    /// the active object named "Slider" and shows the current volume on it.</summary>
    private void LinkSlider()
    {
        if (volumeSlider != null && !volumeSlider.IsDestroyed)
        {
            return;
        }
        volumeSlider = null;
        if (SceneManager.ActiveSceneNumber != 0)
        {
            return;
        }
        var settings = SceneManager.FindComponent<HomeManager>()?.settingui;
        if (settings == null || !settings.ActiveInHierarchy)
        {
            return;
        }
        var slider = SceneManager.FindObject("Slider")?.GetComponent<Slider>();
        if (slider == null)
        {
            return;
        }
        volumeSlider = slider;
        slider.Value = volume;
    }

#pragma warning disable IDE1006 // operation names shared with scene data and the other screens
    public void btn_play() => PlayEffect(buttonTap);

    public void btn_buy() => PlayEffect(buttonbuy);

    public void btn_lock() => PlayEffect(buttonlock);

    public void gameover_m() => PlayEffect(gameover_sound);

    public void gamewin_m() => PlayEffect(gamewin_sound);

    public void gems_m() => PlayEffect(gems_sound);

    public void waterFall() => PlayEffect(fallInWater);

    public void ReStart() => PlayEffect(restart);

    public void onCrash() => PlayEffect(crashClip);

    public void onBuycoin() => PlayEffect(buycoinsound);
#pragma warning restore IDE1006

    /// <summary>Puts the clip on the effect source and starts it from the beginning, cutting off
    /// whatever that source was still playing.</summary>
    private void PlayEffect(AudioClip? clip)
    {
        var source = EffectSource;
        if (source == null)
        {
            return;
        }
        source.Clip = clip;
        source.Play();
    }
}
