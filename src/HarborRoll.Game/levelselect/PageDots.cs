using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// The row of page dots under the level strip: lights the dot of the page whose resting x is
/// nearest the strip's current x, so the player sees where in the 42 levels the strip stands.
/// </summary>
public sealed class PageDots : Component
{
    /// <summary>The level strip whose x is read.</summary>
    public SceneObject? Strip;

    /// <summary>The strip's resting x for each page, first page first.</summary>
    public List<float> PagePositions = new();

    /// <summary>One dot per page, in the same order.</summary>
    public List<Image> Dots = new();

    public Color LitColor = new(1f, 0.784f, 0.239f);

    public Color DimColor = new(1f, 1f, 1f, 0.3f);

    /// <summary>Index of the page shown as current.</summary>
    public int CurrentPage { get; private set; }

    protected override void OnUpdate(float deltaTime)
    {
        if (Strip == null || PagePositions.Count == 0)
        {
            return;
        }
        float x = Strip.Transform.Position.X;
        int nearest = 0;
        for (int i = 1; i < PagePositions.Count; i++)
        {
            if (MathF.Abs(PagePositions[i] - x) < MathF.Abs(PagePositions[nearest] - x))
            {
                nearest = i;
            }
        }
        CurrentPage = nearest;
        for (int i = 0; i < Dots.Count; i++)
        {
            Dots[i].Color = i == nearest ? LitColor : DimColor;
        }
    }
}
