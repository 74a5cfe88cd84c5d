using HarborRoll.Engine;

namespace HarborRoll.Game.Home;

/// <summary>The home screen. (Run-wide control-scheme and video flags live here too.)</summary>
public sealed class HomeManager : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public static bool forButton;
    public static bool forJoystick;
    public static bool forAcceleration;
    public static string? choiceString;
    public static bool isshowvideoHome;
    public static bool isballvideo;

    /// <summary>The settings panel; open while active.</summary>
    public SceneObject? settingui;

    public void AfterVideoHome()
    {
    }

    public void aftervideoballHome()
    {
    }
#pragma warning restore IDE1006
}
