/*
 * Builds the UI layout of a running scene for a chosen window size and checks the resulting button
 * rectangles. One test looks at the single-column home menu in tall windows; the other walks the
 * Screens table, opens the named panel and tests its buttons for bounds, hit testing and overlap.
 * The size is passed to UiLayout.Build, so a case needs no real window of that size.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

/// <summary>Every button a screen shows lies wholly in the window, overlaps no other button of its
/// panel, and a press at its centre reaches it (nothing drawn above swallows it).</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Columns are the scene number, the button to click first (empty for none), the panel whose
    /// buttons are checked, then window width and height. The popup rows open the shop first, and
    /// the test then switches the popup on itself.
    /// </summary>
    public static TheoryData<int, string, string, int, int> Screens => new()
    {
        { 0, "", "/Canvas/HomePanel", 1280, 720 },
        { 0, "/Canvas/HomePanel/Settings", "/Canvas/SettingsPanel", 1280, 720 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/SkinPanel", 1280, 720 },
        { 0, "/Canvas/HomePanel/FreeGems", "/Canvas/FreeGemsPanel", 1280, 720 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/NotEnoughPopup", 1280, 720 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/SkinPanel", 1920, 1080 },
        { 0, "", "/Canvas/HomePanel", 1280, 1024 },
        { 1, "", "/Canvas", 1280, 720 },
        { 1, "", "/Canvas", 2560, 1080 },
        { 0, "", "/Canvas/HomePanel", 600, 800 },
        { 0, "", "/Canvas/HomePanel", 800, 1280 },
        { 0, "/Canvas/HomePanel/Settings", "/Canvas/SettingsPanel", 600, 800 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/SkinPanel", 600, 800 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/SkinPanel", 800, 1280 },
        { 0, "/Canvas/HomePanel/FreeGems", "/Canvas/FreeGemsPanel", 600, 800 },
        { 0, "/Canvas/HomePanel/Skins", "/Canvas/NotEnoughPopup", 600, 800 },
        { 1, "", "/Canvas", 600, 800 },
        { 1, "", "/Canvas", 800, 1280 },
    };

    [Theory]
    [InlineData(600, 800)]
    [InlineData(800, 1280)]
    public void InATallWindowTheHomeMenuIsOneColumnWithLargerText(int width, int height)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        var layout = new UiLayout();
        layout.Build(h.Runtime, width, height);
        // Listed in the expected order from top to bottom, because each button is compared with
        // the one before it.
        string[] buttons = ["Play", "Skins", "FreeGems", "Settings", "Leaderboard", "Achievements", "MoreGames"];
        var rects = buttons.Select(b => layout.Nodes[layout.IndexOf(At("/Canvas/HomePanel/" + b))].Rect).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            // Every button is centred across the window, to one decimal place: 300 for a width of
            // 600.
            Assert.Equal(width / 2f, rects[i].Center.X, 1);
            if (i > 0)
            {
                Assert.True(rects[i].Y >= rects[i - 1].Bottom, $"{buttons[i]} is not below {buttons[i - 1]}");
            }
        }
        // The smallest menu label is drawn larger than the wide layout shrunk to the window's width would draw it.
        var label = layout.Nodes[layout.IndexOf(At("/Canvas/HomePanel/Leaderboard/Label"))];
        // At 600x800 the factor is min(0.469, 1.111) = 0.469, so the label must be drawn at no
        // less than about 0.656 of its font size, which is 1.4 times that.
        float shrunk = label.Label!.FontSize * MathF.Min(width / 1280f, height / 720f);
        Assert.True(label.Label.FontSize * label.Scale >= 1.4f * shrunk);
        Assert.True(label.Label.FontSize * label.Scale >= HarborRoll.Engine.Rendering.UiRenderer.MinTextPixels);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void ButtonsAreOnScreenApartAndReachable(int scene, string opener, string panel, int width, int height)
    {
        using var h = new GameHarness();
        h.Load(scene);
        h.Step();
        if (opener != "")
        {
            Click(opener);
        }
        // The opener only leads to the shop, so the popup is activated by hand, before the step
        // and the layout build.
        if (panel.EndsWith("NotEnoughPopup", StringComparison.Ordinal))
        {
            At(panel).SetActive(true);
        }
        h.Step();
        var layout = new UiLayout();
        layout.Build(h.Runtime, width, height);
        var buttons = new List<(Button Button, ScreenRect Rect)>();
        foreach (var node in layout.Nodes)
        {
            // The slash after the panel path keeps out objects whose names merely begin with the
            // same text. For the level select rows the panel is "/Canvas", so buttons anywhere
            // below the canvas count.
            if (node.Control is Button b && node.Object.Path.StartsWith(panel + "/", StringComparison.Ordinal) && IsPressable(node.Object))
            {
                buttons.Add((b, node.Rect));
            }
        }
        // Without this, a panel with no matching buttons would pass because the loops below would
        // have nothing to check.
        Assert.NotEmpty(buttons);
        foreach (var (button, r) in buttons)
        {
            string name = button.Owner.Path;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} at {r} leaves the {width}x{height} window");
            // Compares the instance, so a hit on some other button lying above the centre fails as
            // well as a miss.
            Assert.Same(button, UiSystem.HitTest(layout, r.Center));
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i].Rect;
                var b = buttons[j].Rect;
                // Strict comparisons let buttons share an edge: one ending at 100 and another
                // starting at 100 do not overlap.
                bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{buttons[i].Button.Owner.Path} overlaps {buttons[j].Button.Owner.Path}");
            }
        }
    }

    /// <summary>Level buttons of other pages lie off screen on purpose; only on-screen ones count.</summary>
    private static bool IsPressable(SceneObject obj) => obj.Parent?.Name != "Level" || int.Parse(obj.Name) <= 12;
}
