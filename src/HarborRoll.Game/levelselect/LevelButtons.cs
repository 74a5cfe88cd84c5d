using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// Fills the level strip with one button per level of the build list when the screen is made: each
/// is the template <see cref="Template"/>, named by its level number and placed by the page layout
/// (<see cref="LevelPages"/>, in wide and in tall windows), so a level added to the build list gets its button and page.
/// </summary>
public sealed class LevelButtons : Component
{
    /// <summary>The template each button is made from.</summary>
    [TemplateName]
    public string Template = "LevelButton";

    protected override void OnCreated()
    {
        int levels = GameLevels.Count;
        float pixelsPerUnit = CanvasOf(Owner)?.PixelsPerUnit ?? 100f;
        for (int level = 1; level <= levels; level++)
        {
            var button = SceneManager.Instantiate(Template, Vector3.Zero);
            button.Name = level.ToString(CultureInfo.InvariantCulture);
            button.SetParent(Owner, keepWorldPose: false);
            var (x, y) = LevelPages.ButtonCentre(level, levels);
            if (button.GetComponent<UiRect>() is { } rect)
            {
                rect.Offset = new Vector2(x * pixelsPerUnit, y);
                // In a tall window the page shows fewer columns of buttons of the same size.
                var (tallX, tallY) = LevelPages.ButtonCentre(level, levels, tall: true);
                var tall = button.AddComponent<PortraitRect>();
                tall.AnchorMin = rect.AnchorMin;
                tall.AnchorMax = rect.AnchorMax;
                tall.Pivot = rect.Pivot;
                tall.Size = rect.Size;
                tall.Offset = new Vector2(tallX * pixelsPerUnit, tallY);
            }
            if (button.GetComponent<LevelPick>()?.levelText is { } number)
            {
                number.Text = button.Name;
            }
        }
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }
}
