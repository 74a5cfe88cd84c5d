using HarborRoll.Engine;
using HarborRoll.Engine.Audio;

namespace HarborRoll.Game.Home;

/// <summary>Plays every sound effect of the game and applies the player's volume.</summary>
public sealed class SoundManager : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public static float volume = 1f;

    public AudioClip? fanClip;
    public AudioClip? rolling;

    public void btn_play()
    {
    }

    public void btn_buy()
    {
    }

    public void btn_lock()
    {
    }

    public void gameover_m()
    {
    }

    public void gamewin_m()
    {
    }

    public void gems_m()
    {
    }

    public void waterFall()
    {
    }

    public void ReStart()
    {
    }

    public void onCrash()
    {
    }

    public void onBuycoin()
    {
    }
#pragma warning restore IDE1006
}
