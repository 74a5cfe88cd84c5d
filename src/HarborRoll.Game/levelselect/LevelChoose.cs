using System.Collections;
using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// The level-select screen: pages the strip of level buttons one page at a time with an eased
/// approach, shows progress and gems, and leads back to the home screen. The strip rests only on the
/// page positions of the build list's levels (<see cref="LevelPages"/>): a page move goes from the page
/// nearest the strip to the one beside it, and the limits are the first and the last page.
/// </summary>
public sealed class LevelChoose : Component
{
#pragma warning disable IDE1006 // names shared with scene data
    /// <summary>The strip of level buttons; its position is what a page move changes.</summary>
    public SceneObject? Level;

    /// <summary>Lowest x a page move may target (the last page); set from the level count when the
    /// screen is made.</summary>
    public float limitedLeft = -38.4f;

    /// <summary>Highest x a page move may target (the first page); set from the level count when the
    /// screen is made.</summary>
    public float limitedRight = 0f;

    public Label? totalScoreText;
    public Label? totalStarText;
    public SceneObject? LoadingCanvas;
#pragma warning restore IDE1006

    private float[] pages = [0f];
    private bool moving;
    private float desX;
    private int shownReached = int.MinValue;
    private int shownLevels = int.MinValue;
    private int shownGems = int.MinValue;

    /// <summary>A page move is in progress.</summary>
    public bool IsMoving => moving;

    /// <summary>The x target of the current or last page move.</summary>
    public float TargetX => desX;

    /// <summary>The strip's resting x for each page, first page first.</summary>
    public IReadOnlyList<float> PagePositions => pages;

    protected override void OnCreated()
    {
        GlobalValue.totalStarGot = 0;
        GlobalValue.totalScoreGot = 0;
        pages = LevelPages.Positions(GameLevels.Count);
        limitedRight = pages[0];
        limitedLeft = pages[^1];
    }

    protected override void OnStart()
    {
        StartRoutine(iswaitads());
        LoadingCanvas?.SetActive(false);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (Input.BackKeyDown)
        {
            Back(withSound: false);
        }
        if (moving)
        {
            ApproachStep(deltaTime);
        }
        // Both labels read the store every frame; their texts are only rebuilt when a number changes.
        if (totalStarText != null)
        {
            int levels = GameLevels.Count;
            int reached = GameLevels.OpenLevels(Prefs.GetInt(GlobalValue.levelReached, 1));
            if (reached != shownReached || levels != shownLevels)
            {
                shownReached = reached;
                shownLevels = levels;
                totalStarText.Text = reached.ToString(CultureInfo.InvariantCulture) + "/" + levels.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (totalScoreText != null)
        {
            int gems = Prefs.GetInt("gem", 0);
            if (gems != shownGems)
            {
                shownGems = gems;
                totalScoreText.Text = gems.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Stationary)
        {
            ApproachStep(deltaTime);
        }
    }

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        SceneManager.ClearDownloadCache();
    }

    /// <summary>Asks for a page move by one page in the given direction (-1 = later levels): from
    /// the page nearest the strip to the page beside it, held at the first and last page. Ignored
    /// while a move runs.</summary>
    private void RequestPage(float sign, bool withSound)
    {
        if (moving)
        {
            return;
        }
        if (withSound)
        {
            SceneManager.FindComponent<SoundManager>()?.btn_play();
        }
        int page = LevelPages.Nearest(pages, Level?.Transform.Position.X ?? 0f);
        page = Math.Clamp(page - (int)sign, 0, pages.Length - 1);
        float x = pages[page];
        if (x < limitedLeft)
        {
            x = limitedLeft;
        }
        else if (x > limitedRight)
        {
            x = limitedRight;
        }
        desX = x;
        moving = true;
    }

    /// <summary>One eased step of the strip toward (desX, 0, 0); snaps and ends the move within 0.1.</summary>
    private void ApproachStep(float deltaTime)
    {
        if (Level == null)
        {
            moving = false;
            return;
        }
        float t = MathF.Min(1f, 10f * deltaTime);
        var target = new Vector3(desX, 0f, 0f);
        var current = Level.Transform.Position;
        Level.Transform.Position = current + (target - current) * t;
        if (MathF.Abs(Level.Transform.Position.X - desX) < 0.1f)
        {
            Level.Transform.Position = target;
            moving = false;
        }
    }

    private void Back(bool withSound)
    {
        AdsCotroller.ShowAds();
        LoadingCanvas?.SetActive(true);
        StartRoutine(waitforBack());
        if (withSound)
        {
            SceneManager.FindComponent<SoundManager>()?.btn_play();
        }
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(0);
    }

#pragma warning disable IDE1006 // operations named by the scene data and the swipe reader
    public void touchNext() => RequestPage(-1f, withSound: false);

    public void touchPrevios() => RequestPage(1f, withSound: false);

    public void Next() => RequestPage(-1f, withSound: true);

    public void Previous() => RequestPage(1f, withSound: true);

    public void gameback() => Back(withSound: true);

    /// <summary>A level is starting: show the loading panel while the screen is left.</summary>
    public void callforall()
    {
        LoadingCanvas?.SetActive(true);
        StartRoutine(waitforBack());
    }

    private IEnumerator iswaitads()
    {
        yield return Wait.Seconds(0.5f);
        AdsCotroller.ShowAds_banner();
    }

    private IEnumerator waitforBack()
    {
        yield return Wait.Frame;
        var load = SceneManager.LoadSceneAsync(SceneManager.ActiveSceneNumber - 1);
        if (load == null)
        {
            yield break;
        }
        while (!load.IsDone)
        {
            if (load.Progress == 0.9f)
            {
                load.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }
#pragma warning restore IDE1006
}
