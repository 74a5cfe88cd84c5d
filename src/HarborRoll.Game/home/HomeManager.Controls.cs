using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Home;

/// <summary>The control-scheme choice on the settings panel: the scheme buttons and their markers.</summary>
public sealed partial class HomeManager
{
    /// <summary>While the "controls" row is visible and a scheme was chosen, only the chosen
    /// button's marker is lit.</summary>
    private static void HighlightChosenScheme()
    {
        var row = SceneManager.FindObject("controls");
        if (row == null || choiceString == null)
        {
            return;
        }
        MarkChosen(row, choiceString);
    }

    private static void MarkChosen(SceneObject row, string chosen)
    {
        for (int i = 0; i < row.ChildCount; i++)
        {
            var button = row.GetChild(i);
            if (button.ChildCount > 0)
            {
                button.GetChild(0).SetActive(button.Name == chosen);
            }
        }
    }

#pragma warning disable IDE1006 // operations named by the scene data and the ad controller
    public void buttoncontrols() => ChooseScheme(button: true, joystick: false, acceleration: false);

    public void aceelartioncontrols() => ChooseScheme(button: false, joystick: false, acceleration: true);

    public void joystickcontrols() => ChooseScheme(button: false, joystick: true, acceleration: false);
#pragma warning restore IDE1006

    /// <summary>A scheme button was pressed: remember it by name, light its marker, set the flags.</summary>
    private static void ChooseScheme(bool button, bool joystick, bool acceleration)
    {
        Tap();
        var pressed = UiSystem.SelectedControl;
        if (pressed != null)
        {
            choiceString = pressed.Name;
            if (pressed.Parent != null)
            {
                MarkChosen(pressed.Parent, choiceString);
            }
        }
        forButton = button;
        forJoystick = joystick;
        forAcceleration = acceleration;
    }
}
