using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Level;

/// <summary>
/// The banner that greets a level: the chapter's name over the level's title, from the scene's
/// <see cref="LevelInfo"/>. It fades in shortly after the start, stays a moment and fades out, then
/// switches itself off. It lets every touch through (play goes on under it) and stays hidden in a
/// scene without level info.
/// </summary>
public sealed class LevelIntro : Component
{
    /// <summary>The strip holding the two lines; hidden before and after the banner.</summary>
    public SceneObject? Panel;

    public Label? ChapterText;

    public Label? TitleText;

    /// <summary>Seconds from the level's start before the banner begins to appear.</summary>
    public float Delay = 0.3f;

    public float FadeIn = 0.5f;

    /// <summary>Seconds fully shown.</summary>
    public float Hold = 1.8f;

    public float FadeOut = 0.8f;

    private float elapsed;
    private bool playing;
    private Color panelColor;
    private Color chapterColor;
    private Color titleColor;
    private Image? panelImage;

    /// <summary>Whether the banner is still on its way in, on screen or on its way out.</summary>
    public bool Playing => playing;

    /// <summary>How visible the banner is, 0 to 1.</summary>
    public float Visibility { get; private set; }

    protected override void OnStart()
    {
        panelImage = Panel?.GetComponent<Image>();
        panelColor = panelImage?.Color ?? Color.Clear;
        chapterColor = ChapterText?.Color ?? Color.White;
        titleColor = TitleText?.Color ?? Color.White;
        var info = LevelInfo.Current;
        if (info == null || (info.Title.Length == 0 && info.Chapter.Length == 0))
        {
            Panel?.SetActive(false);
            return;
        }
        if (ChapterText != null)
        {
            ChapterText.Text = info.Chapter.ToUpper(CultureInfo.InvariantCulture);
        }
        if (TitleText != null)
        {
            TitleText.Text = info.Title.Length > 0 ? info.Title : "Level " + info.Number.ToString(CultureInfo.InvariantCulture);
        }
        elapsed = 0f;
        playing = true;
        Apply(0f);
        Panel?.SetActive(true);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!playing)
        {
            return;
        }
        elapsed += deltaTime;
        float t = elapsed - Delay;
        float a;
        if (t < 0f)
        {
            a = 0f;
        }
        else if (t < FadeIn)
        {
            a = Smooth(t / FadeIn);
        }
        else if (t < FadeIn + Hold)
        {
            a = 1f;
        }
        else if (t < FadeIn + Hold + FadeOut)
        {
            a = 1f - Smooth((t - FadeIn - Hold) / FadeOut);
        }
        else
        {
            playing = false;
            Apply(0f);
            Panel?.SetActive(false);
            return;
        }
        Apply(a);
    }

    private void Apply(float a)
    {
        Visibility = a;
        if (panelImage != null)
        {
            panelImage.Color = panelColor.WithAlpha(panelColor.A * a);
        }
        if (ChapterText != null)
        {
            ChapterText.Color = chapterColor.WithAlpha(chapterColor.A * a);
        }
        if (TitleText != null)
        {
            TitleText.Color = titleColor.WithAlpha(titleColor.A * a);
        }
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
