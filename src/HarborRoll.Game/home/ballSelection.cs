using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Home;

/// <summary>
/// One entry of the skin shop, named by its skin number ("1", "2", ...). Child 0 is the selection
/// marker, child 1 the lock overlay whose first child carries the price label. A tap buys the skin
/// with gems (or asks for a video when <c>isads</c>), or chooses it once owned.
/// </summary>
#pragma warning disable IDE1006 // class and member names shared with scene data
public sealed class ballSelection : Component
{
    /// <summary>Price in gems, shown on the price label.</summary>
    public int Value;

    /// <summary>Name of the entry tapped last (all entries share it).</summary>
    public static string? thisName;

    /// <summary>Mirrors ownership; the shop's decisions read the store.</summary>
    public bool isAvailable;

    private int materialInt;

    /// <summary>Unlocked by a rewarded video instead of gems.</summary>
    public bool isads;
#pragma warning restore IDE1006

    /// <summary>The skin index this entry stands for (its number minus 1).</summary>
    public int SkinIndex => materialInt;

    protected override void OnCreated()
    {
        Marker?.SetActive(false);
        materialInt = ParseNumber(Owner.Name) - 1;
        Prefs.SetString("ball1", "isAvailable");
        if (IsOwned())
        {
            isAvailable = true;
            LockOverlay?.SetActive(false);
        }
        else
        {
            isAvailable = false;
            LockOverlay?.SetActive(true);
        }
        if (Prefs.GetInt("materialInt", 0) == materialInt)
        {
            Marker?.SetActive(true);
        }
        var price = LockOverlay is { ChildCount: > 0 } overlay ? overlay.GetChild(0).GetComponent<Label>() : null;
        if (price != null)
        {
            price.Text = Value.ToString(CultureInfo.InvariantCulture);
        }
        var button = Owner.GetComponent<Button>();
        if (button != null)
        {
            if (isads)
            {
                button.OnClick.AddListener(Onvideoads);
            }
            else
            {
                button.OnClick.AddListener(onSelection);
            }
        }
    }

    private SceneObject? Marker => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    private SceneObject? LockOverlay => Owner.ChildCount > 1 ? Owner.GetChild(1) : null;

    private SceneObject? Grid => Owner.Parent?.Parent;

    private bool IsOwned() => Prefs.GetString("ball" + Owner.Name) == "isAvailable";

#pragma warning disable IDE1006 // operations named by the scene data
    /// <summary>Tap on a gem-priced entry: choose it if owned, buy it if affordable, else offer gems.</summary>
    private void onSelection()
    {
        thisName = Owner.Name;
        if (IsOwned())
        {
            SceneManager.FindComponent<SoundManager>()?.btn_play();
            SweepOwnGrid(thisName);
            return;
        }
        if (Prefs.GetInt("gem", 0) < Value)
        {
            SceneManager.FindComponent<HomeManager>()?.onBallSelection();
            Log.Info("Not Enough Coins..");
            return;
        }
        SceneManager.FindComponent<SoundManager>()?.btn_buy();
        GemBalance.Add(-Value);
        isAvailable = true;
        Prefs.SetString("ball" + Owner.Name, "isAvailable");
        LockOverlay?.SetActive(false);
        SweepOwnGrid(thisName);
    }

    /// <summary>Tap on a video-unlocked entry: ask for the video, or choose it once owned.</summary>
    public void Onvideoads()
    {
        thisName = Owner.Name;
        if (!IsOwned())
        {
            SceneManager.FindComponent<SoundManager>()?.btn_play();
            SceneManager.FindComponent<HomeManager>()?.ballvideo(Owner);
        }
        else
        {
            SceneManager.FindComponent<SoundManager>()?.btn_play();
            SweepOwnGrid(thisName);
        }
    }
#pragma warning restore IDE1006

    private void SweepOwnGrid(string name)
    {
        if (Grid is { } grid)
        {
            SelectionSweep(grid, name);
        }
    }

    /// <summary>Walks every row and entry of the grid: lights the marker of the entry with this name
    /// (and saves its skin index as the chosen skin), puts every other marker out.</summary>
    public static void SelectionSweep(SceneObject grid, string name)
    {
        for (int r = 0; r < grid.ChildCount; r++)
        {
            var row = grid.GetChild(r);
            for (int e = 0; e < row.ChildCount; e++)
            {
                var entry = row.GetChild(e);
                bool chosen = entry.Name == name;
                if (entry.ChildCount > 0)
                {
                    entry.GetChild(0).SetActive(chosen);
                }
                if (chosen)
                {
                    Prefs.SetInt("materialInt", ParseNumber(entry.Name) - 1);
                }
            }
        }
    }

    /// <summary>The entry's name read as a decimal number; a name that is not one reads as 0.</summary>
    private static int ParseNumber(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
