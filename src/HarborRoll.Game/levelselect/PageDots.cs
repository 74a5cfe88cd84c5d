using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// The row of page dots under the level strip: lights the dot of the page whose resting x is
/// nearest the strip's current x, so the player sees where among the levels the strip stands. Unless
/// the scene lists them, the pages are those of the build list's levels and the dots are made from
/// <see cref="DotTemplate"/>, one per page, <see cref="DotSpacing"/> apart and centred.
/// </summary>
public sealed class PageDots : Component
{
    /// <summary>The level strip whose x is read.</summary>
    public SceneObject? Strip;

    /// <summary>The strip's resting x for each page, first page first.</summary>
    public List<float> PagePositions = new();

    /// <summary>One dot per page, in the same order.</summary>
    public List<Image> Dots = new();

    /// <summary>The template each dot is made from when the scene lists none.</summary>
    [TemplateName]
    public string DotTemplate = "PageDot";

    /// <summary>Reference pixels between the centres of two dots.</summary>
    public float DotSpacing = 32f;

    public Color LitColor = new(1f, 0.784f, 0.239f);

    public Color DimColor = new(1f, 1f, 1f, 0.3f);

    /// <summary>Index of the page shown as current.</summary>
    public int CurrentPage { get; private set; }

    protected override void OnCreated()
    {
        if (PagePositions.Count == 0)
        {
            PagePositions.AddRange(LevelPages.Positions(GameLevels.Count));
        }
        if (Dots.Count > 0 || string.IsNullOrEmpty(DotTemplate))
        {
            return;
        }
        for (int i = 0; i < PagePositions.Count; i++)
        {
            var dot = SceneManager.Instantiate(DotTemplate, Vector3.Zero);
            dot.Name = "Dot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            dot.SetParent(Owner, keepWorldPose: false);
            if (dot.GetComponent<UiRect>() is { } rect)
            {
                rect.Offset = new Vector2((i - (PagePositions.Count - 1) / 2f) * DotSpacing, 0f);
            }
            if (dot.GetComponent<Image>() is { } image)
            {
                Dots.Add(image);
            }
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (Strip == null || PagePositions.Count == 0)
        {
            return;
        }
        int nearest = LevelPages.Nearest(PagePositions, Strip.Transform.Position.X);
        CurrentPage = nearest;
        for (int i = 0; i < Dots.Count; i++)
        {
            Dots[i].Color = i == nearest ? LitColor : DimColor;
        }
    }
}
