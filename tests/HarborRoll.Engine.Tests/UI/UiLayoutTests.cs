/*
 * Checks the pixel rectangles that UiLayout computes for canvases at several window sizes. A test
 * loads a scene through TestContent, starts it on a headless host, calls Build with a window size
 * and then reads rectangles or nodes from the layout. Anchors and offsets in the scene measure y
 * upwards from the bottom, while the resulting rectangles measure y downwards from the top, so
 * expected y values are flipped. Find goes through the static SceneManager, so it works on the
 * scene the host has started.
 */
using System.Numerics;
using HarborRoll.Engine.Tests.Core;
using HarborRoll.Engine.UI;

namespace HarborRoll.Engine.Tests.UI;

public class UiLayoutTests
{
    // A 1280x720 layout: a corner button, a corner badge, a stretched top bar, a centred panel with a
    // button along its bottom edge, and a strip moved through its transform.
    private const string Scene = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas", "ReferenceResolution": [1280, 720] } ],
              "children": [
                { "name": "TopLeft", "components": [ { "type": "UiRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "Offset": [20, -20], "Size": [100, 50] } ] },
                { "name": "BottomRight", "components": [ { "type": "UiRect", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "Offset": [-20, 20], "Size": [200, 100] } ] },
                { "name": "TopBar", "components": [ { "type": "UiRect", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "Size": [0, 80] } ] },
                { "name": "Panel", "components": [ { "type": "UiRect", "Size": [600, 400] } ],
                  "children": [
                    { "name": "Ok", "components": [ { "type": "UiRect", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "Offset": [0, 20], "Size": [200, 60] } ] },
                    { "name": "Fill" }
                  ] },
                { "name": "Strip", "position": [-13.5, 0, 0], "components": [ { "type": "UiRect", "Size": [100, 100] } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "UiRect" } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The reference size, the same shape at 1.5 times, and a portrait window where the width
    /// limits the scale.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 720, 1280 } };

    /// <summary>
    /// The scale is the smaller ratio to whichever reference applies. A 600x800 window is tall, so
    /// min(600/720, 800/1000) = 0.8 and the 100-wide portrait button becomes 80. A 1024x768 window
    /// is not, so min(1024/1280, 768/720) = 0.8 applies to the 200-wide button and gives 160.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, 1f, 200f)]
    [InlineData(1024, 768, false, 0.8f, 160f)]
    [InlineData(600, 800, true, 0.8f, 80f)]
    [InlineData(800, 1280, true, 1.1111f, 111.11f)]
    public void ATallWindowUsesThePortraitLayout(int width, int height, bool tall, float scale, float buttonWidth)
    {
        using var content = new TestContent(("One", """{ "objects": [] }"""));
        using var host = content.Host();
        var scene = host.Start(0);
        var root = scene.CreateObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.PortraitReferenceResolution = new Vector2(720, 1000);
        var button = scene.CreateObject("Button", root);
        var rect = button.AddComponent<UiRect>();
        rect.Offset = new Vector2(300, 0);
        rect.Size = new Vector2(200, 80);
        // PortraitRect sits beside UiRect on the same object and takes over its offset and size
        // only when the portrait layout is in use.
        var portrait = button.AddComponent<PortraitRect>();
        portrait.Offset = new Vector2(0, -300);
        portrait.Size = new Vector2(100, 80);
        Assert.Equal(tall, UiLayout.UsesPortrait(canvas, width, height));
        Assert.Equal(scale, UiLayout.CanvasScale(canvas, width, height), 3);
        var layout = new UiLayout();
        layout.Build(host.Runtime, width, height);
        Assert.True(layout.TryGetRect(button, out var placed));
        Assert.Equal(buttonWidth, placed.Width, 1);
        // The portrait offset has x = 0, so the button is centred. Otherwise it sits 300 reference
        // pixels to the right: at 1024 wide, 512 + 300 x 0.8 = 752.
        Assert.Equal(tall ? width / 2f : width / 2f + 300 * scale, placed.Center.X, 1);

        // Without a portrait layout the canvas keeps its one layout in every window.
        canvas.PortraitReferenceResolution = Vector2.Zero;
        Assert.False(UiLayout.UsesPortrait(canvas, width, height));
        Assert.Equal(MathF.Min(width / 1280f, height / 720f), UiLayout.CanvasScale(canvas, width, height), 4);
    }

    /// <summary>
    /// Taking the smaller ratio keeps the whole reference area inside the window. At 720x1280 the
    /// ratios are 0.5625 and 1.7778; at 2560x720 they are 2 and 1, so the extra width does not
    /// enlarge anything.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 720, 1f)]
    public void CanvasScalesByTheSmallerRatio(int width, int height, float expected)
    {
        var canvas = new Canvas();
        Assert.Equal(expected, UiLayout.CanvasScale(canvas, width, height), 4);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void AnchorsPinPanelsToTheWindowAtEverySize(int width, int height)
    {
        using var content = new TestContent(("Ui", Scene));
        using var host = content.Host();
        host.Start(0);
        var layout = new UiLayout();
        layout.Build(host.Runtime, width, height);
        // Offsets and sizes grow with this scale, while anchors follow the real window edges.
        // TopLeft at 1920x1080 has s = 1.5 and lands at (30, 30) with size 150 x 75.
        float s = MathF.Min(width / 1280f, height / 720f);

        AssertRect(layout, "TopLeft", 20 * s, 20 * s, 100 * s, 50 * s);
        // The 220 is the 20 offset plus the 200 width, and the 120 is the 20 offset plus the 100
        // height, both measured back from the far edges.
        AssertRect(layout, "BottomRight", width - 220 * s, height - 120 * s, 200 * s, 100 * s);
        // Its anchors span the full width and its size is added to that span, so a width of 0
        // means exactly as wide as the window.
        AssertRect(layout, "TopBar", 0, 0, width, 80 * s);
        float panelX = (width - 600 * s) / 2, panelY = (height - 400 * s) / 2;
        AssertRect(layout, "Panel", panelX, panelY, 600 * s, 400 * s);
        // Ok hangs on the panel, not the window: (600 - 200) / 2 = 200 in from the left, and its
        // top is 20 + 60 = 80 above the panel's bottom edge.
        AssertRect(layout, "Ok", panelX + 200 * s, panelY + 400 * s - 80 * s, 200 * s, 60 * s);
        // Fill has no UiRect and takes over its parent's whole rectangle.
        AssertRect(layout, "Fill", panelX, panelY, 600 * s, 400 * s);
        // 13.5 scene units at 100 reference pixels per unit, to the left of the centre.
        AssertRect(layout, "Strip", width / 2f - 1350 * s - 50 * s, height / 2f - 50 * s, 100 * s, 100 * s);
    }

    /// <summary>
    /// Literal numbers, so a mistake in the scale formula the other test uses cannot hide here. Ok,
    /// for example: the panel starts at (340, 160), giving x = 340 + 200 = 540 and y = 160 + 400 -
    /// 80 = 480.
    /// </summary>
    [Fact]
    public void PlacementIsExactAtTheReferenceSize()
    {
        using var content = new TestContent(("Ui", Scene));
        using var host = content.Host();
        host.Start(0);
        var layout = new UiLayout();
        layout.Build(host.Runtime, 1280, 720);
        AssertRect(layout, "TopLeft", 20, 20, 100, 50);
        AssertRect(layout, "BottomRight", 1060, 600, 200, 100);
        AssertRect(layout, "Ok", 540, 480, 200, 60);
    }

    [Fact]
    public void NodesComeInDrawingOrderAndSkipInactiveObjects()
    {
        using var content = new TestContent(("Ui", Scene));
        using var host = content.Host();
        host.Start(0);
        var layout = new UiLayout();
        layout.Build(host.Runtime, 1280, 720);
        // A parent comes before its children and siblings keep scene order, so later nodes are
        // drawn over earlier ones.
        Assert.Equal(["Canvas", "TopLeft", "BottomRight", "TopBar", "Panel", "Ok", "Fill", "Strip"], layout.Nodes.Select(n => n.Object.Name));
        Assert.Equal(-1, layout.IndexOf(SceneManager.ActiveScene!.RootObjects[0].FindChild("Hidden")!));
        // Parent is an index into Nodes, not an object reference.
        Assert.Equal(layout.IndexOf(Find("Panel")), layout.Nodes[layout.IndexOf(Find("Ok"))].Parent);
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndMovingATransformMovesItsRect()
    {
        const string twoCanvases = """
            {
              "objects": [
                { "name": "Top", "components": [ { "type": "Canvas", "SortOrder": 5, "PixelsPerUnit": 50 } ],
                  "children": [ { "name": "Popup", "scale": 0.5, "components": [ { "type": "UiRect", "Size": [400, 200] } ],
                    "children": [ { "name": "Inner", "components": [ { "type": "UiRect", "Size": [100, 100] } ] } ] } ] },
                { "name": "Bottom", "components": [ { "type": "Canvas", "SortOrder": 0 } ] }
              ]
            }
            """;
        using var content = new TestContent(("Ui", twoCanvases));
        using var host = content.Host();
        host.Start(0);
        var layout = new UiLayout();
        layout.Build(host.Runtime, 1280, 720);
        // Top stands first in the scene, but its SortOrder of 5 puts it and its children after
        // Bottom.
        Assert.Equal(["Bottom", "Top", "Popup", "Inner"], layout.Nodes.Select(n => n.Object.Name));
        // Half scale about the centre, and the child inherits it.
        AssertRect(layout, "Popup", 540, 310, 200, 100);
        // The 100 x 100 square shrinks to 50 x 50 around the screen centre: 640 - 25 = 615 and 360
        // - 25 = 335.
        AssertRect(layout, "Inner", 615, 335, 50, 50);
        Assert.Equal(0.5f, layout.Nodes[layout.IndexOf(Find("Inner"))].Scale, 4);

        // The layout does not follow the transform by itself; the rectangle changes with the next
        // Build.
        Find("Popup").Transform.LocalPosition = new Vector3(2, 1, 0);
        layout.Build(host.Runtime, 1280, 720);
        // 2 units x 50 px right, 1 unit x 50 px up.
        AssertRect(layout, "Popup", 640, 260, 200, 100);
    }

    /// <summary>
    /// A name that is not found gives null despite the "!", so names passed in must exist in the
    /// started scene.
    /// </summary>
    private static SceneObject Find(string name) => SceneManager.FindObject(name)!;

    private static void AssertRect(UiLayout layout, string name, float x, float y, float w, float h)
    {
        Assert.True(layout.TryGetRect(Find(name), out var r), $"{name} was not laid out");
        // A hundredth of a pixel absorbs float rounding but still catches a real misplacement.
        const float tolerance = 0.01f;
        Assert.True(MathF.Abs(r.X - x) < tolerance && MathF.Abs(r.Y - y) < tolerance && MathF.Abs(r.Width - w) < tolerance && MathF.Abs(r.Height - h) < tolerance,
            $"{name}: expected ({x}, {y}, {w} x {h}), got {r}");
    }
}
