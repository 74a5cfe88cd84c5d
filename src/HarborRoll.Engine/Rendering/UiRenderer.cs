using System.Numerics;
using HarborRoll.Engine.UI;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Draws the screen-space UI over the 3D frame: every active canvas of the running scenes, laid out by
/// <see cref="UiLayout"/> for the frame's size, in drawing order (canvases by sort order, then the
/// object tree, later siblings on top).
/// <list type="bullet">
/// <item>Images: smooth (rounded) rectangles with a soft drop shadow and a faint top-to-bottom sheen
/// when rounded and opaque, outlines, built-in vector icons, and skin swatches (the material on a lit ball).</item>
/// <item>Buttons tint their own image: lighter under the mouse, darker while pressed, greyed and faded
/// (with everything inside them) when not interactable.</item>
/// <item>Labels: TrueType text at the exact pixel size, aligned left, centred or right and centred
/// vertically; long text wraps at spaces and, if it still does not fit, shrinks (down to half size).</item>
/// <item>Sliders: a track, the filled part and a knob. Joysticks: a base ring and a knob at the deflection.</item>
/// </list>
/// Must run inside Raylib's BeginDrawing, after the 3D pass; it needs no state from it.
/// </summary>
public static class UiRenderer
{
    private const float MinShrink = 0.5f;

    /// <summary>The smallest text height drawn, in pixels.</summary>
    public const float MinTextPixels = 14f;
    private const float LineSpacing = 1.2f;

    private static readonly UiLayout Layout = new();
    private static readonly List<(int Start, int Length)> Lines = new();

    /// <summary>The layout drawn last (in window pixels).</summary>
    public static UiLayout LastLayout => Layout;

    /// <summary>Called by the desktop host after the 3D pass, with the frame's size in pixels.</summary>
    public static void Draw(EngineRuntime runtime, int width, int height)
    {
        Layout.Build(runtime.Scenes.Running, width, height);
        var nodes = Layout.Nodes;
        if (nodes.Count == 0)
        {
            UiFrameCache.Forget();
            return;
        }
        RequestFonts(nodes);
        bool shaded = UiPainter.Begin();
        var action = UiFrameCache.Action.Direct;
        try
        {
            if (shaded)
            {
                PreparePictures(nodes);
                UiFrameCache.BeginRecording(width, height);
                DrawNodes(nodes, width, height);
                action = UiFrameCache.EndRecording(UiFrameCache.TextureFits(width, height));
            }
            if (action == UiFrameCache.Action.Capture)
            {
                UiFrameCache.BeginCapture(width, height);
                for (int place = 0; place < UiFrameCache.CapturePlaces; place++)
                {
                    UiFrameCache.BeginPlace(place);
                    for (int i = 0; i < nodes.Count; i++)
                    {
                        // Each place's pass draws only the nodes the walk saw drawing inside it.
                        if (UiFrameCache.NodeInPlace(i, place))
                        {
                            DrawNode(nodes, i, width, height);
                        }
                    }
                    UiFrameCache.EndPlace();
                }
                UiFrameCache.EndCapture();
            }
            else if (action == UiFrameCache.Action.Direct)
            {
                DrawNodes(nodes, width, height);
            }
        }
        finally
        {
            UiFrameCache.StopRecording();
            UiPainter.End();
        }
        if (action != UiFrameCache.Action.Direct)
        {
            UiFrameCache.Present(width, height);
        }
    }

    private static void DrawNodes(IReadOnlyList<UiNode> nodes, int width, int height)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            UiFrameCache.BeginNode(i);
            DrawNode(nodes, i, width, height);
        }
    }

    /// <summary>Lays the UI out for a frame of this size and starts rasterising the text sizes it needs on
    /// worker threads; the desktop host calls it before the first frame's 3D pass, which then runs
    /// alongside.</summary>
    public static void Prepare(EngineRuntime runtime, int width, int height)
    {
        Layout.Build(runtime.Scenes.Running, width, height);
        RequestFonts(Layout.Nodes);
    }

    /// <summary>Asks for every label's text size ahead of drawing (nothing to do once they are made).</summary>
    private static void RequestFonts(IReadOnlyList<UiNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Label is { IsActiveAndEnabled: true, Text.Length: > 0 } label && TextPixels(nodes[i], label) is > 0f and var pixels)
            {
                UiFonts.Request(label.Bold, pixels, label.Text);
            }
        }
    }

    /// <summary>The height a label's text is drawn at before any shrinking to fit, or 0 when it is too small to draw.</summary>
    private static float TextPixels(in UiNode node, Label label)
    {
        float wanted = label.FontSize * node.Scale;
        // However small the window, text stays readable.
        return wanted < 1f ? 0f : MathF.Max(wanted, MinTextPixels);
    }

    /// <summary>Releases the UI's GPU resources (fonts, shader, swatches); call before the window closes.</summary>
    public static void Unload()
    {
        UiFonts.Unload();
        UiFrameCache.Release();
        UiAtlas.Unload();
        UiPainter.Unload();
    }

    private static void DrawNode(IReadOnlyList<UiNode> nodes, int index, int width, int height)
    {
        var node = nodes[index];
        var r = node.Rect;
        float margin = 32f * node.Scale;
        if (r.Right < -margin || r.Bottom < -margin || r.X > width + margin || r.Y > height + margin || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        float fade = DisabledAncestor(nodes, index) ? 0.55f : 1f;
        var button = node.Control as Button;
        if (node.Image is { IsActiveAndEnabled: true } image)
        {
            DrawImage(node, image, button, fade);
        }
        switch (node.Control)
        {
            case Slider { IsActiveAndEnabled: true } slider:
                DrawSlider(node, slider, fade);
                break;
            case Joystick { IsActiveAndEnabled: true } joystick:
                DrawJoystick(node, joystick, fade);
                break;
        }
        if (node.Label is { IsActiveAndEnabled: true } label && label.Text.Length > 0)
        {
            DrawLabel(node, label, fade);
        }
    }

    /// <summary>Renders the icons and swatches this frame needs that are not cached yet, before anything is drawn.</summary>
    private static void PreparePictures(IReadOnlyList<UiNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Image is not { IsActiveAndEnabled: true } image)
            {
                continue;
            }
            if (image.Icon.Length > 0)
            {
                UiIconCache.Prepare(image.Icon, IconSize(node, image));
            }
            if (image.Swatch != null)
            {
                UiSwatches.Prepare(image.Swatch, SwatchSize(node.Rect));
            }
        }
    }

    private static float SwatchSize(ScreenRect r) => MathF.Min(r.Width, r.Height) * 0.9f;

    private static float IconSize(in UiNode node, UI.Image image)
    {
        float share = image.IconScale > 0f ? image.IconScale : image.Swatch == null && image.Color.A > 0.004f ? 0.6f : 1f;
        return MathF.Min(node.Rect.Width, node.Rect.Height) * share;
    }

    private static bool DisabledAncestor(IReadOnlyList<UiNode> nodes, int index)
    {
        for (int i = index; i >= 0; i = nodes[i].Parent)
        {
            if (nodes[i].Control is Button { Interactable: false })
            {
                return true;
            }
        }
        return false;
    }

    private static Color Tinted(Color c, Button? button)
    {
        if (button == null)
        {
            return c;
        }
        if (!button.Interactable)
        {
            float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            return Color.Lerp(c, new Color(grey, grey, grey, c.A), 0.65f);
        }
        if (button.IsPressed)
        {
            return Color.Lerp(c, new Color(0, 0, 0, c.A), 0.18f);
        }
        if (button.IsHovered)
        {
            return Color.Lerp(c, new Color(1, 1, 1, c.A), 0.12f);
        }
        return c;
    }

    private static Color Faded(Color c, float fade) => fade >= 1f ? c : c.WithAlpha(c.A * fade);

    private static void DrawImage(in UiNode node, UI.Image image, Button? button, float fade)
    {
        var r = node.Rect;
        float s = node.Scale;
        var centre = r.Center;
        var half = r.Size * 0.5f;
        float radius = MathF.Min(image.CornerRadius * s, MathF.Min(half.X, half.Y));

        if (image.Swatch != null)
        {
            DrawSwatch(r, image.Swatch, image.Color.A * fade);
        }
        var fill = Faded(Tinted(image.Color, button), fade);
        bool filled = image.Swatch == null && fill.A > 0.004f;
        if (filled)
        {
            if (image.Shadow && image.CornerRadius > 0f && image.Color.A >= 0.9f)
            {
                float lift = MathF.Max(1f, 3f * s);
                UiPainter.SoftBox(centre + new Vector2(0, lift), half, radius, MathF.Max(2f, 10f * s), new Color(0, 0, 0, 0.22f * fill.A));
            }
            if (image.CornerRadius > 0f)
            {
                var top = Color.Lerp(fill, new Color(1, 1, 1, fill.A), 0.07f);
                var bottom = Color.Lerp(fill, new Color(0, 0, 0, fill.A), 0.07f);
                UiPainter.Box(centre, half, radius, top, bottom);
            }
            else
            {
                UiPainter.Box(centre, half, radius, fill);
            }
        }
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
        {
            UiPainter.BoxOutline(centre, half, radius, MathF.Max(1f, image.OutlineWidth * s), Faded(image.OutlineColor, fade));
        }
        if (image.Icon.Length > 0)
        {
            float size = IconSize(node, image);
            var iconColor = Faded(button != null && !button.Interactable ? Tinted(image.IconColor, button) : image.IconColor, fade);
            var cut = filled && fill.A > 0.5f ? fill : Color.Lerp(iconColor, new Color(0, 0, 0, iconColor.A), 0.45f);
            if (button is { IsPressed: true, Interactable: true })
            {
                centre += new Vector2(0, MathF.Max(1f, s));
            }
            if (!UiIconCache.Draw(image.Icon, centre, size, iconColor))
            {
                UiIcons.Draw(image.Icon, centre, size, iconColor, cut);
            }
        }
    }

    private static void DrawSwatch(ScreenRect r, Material material, float alpha)
    {
        float size = MathF.Min(r.Width, r.Height);
        var centre = r.Center;
        // A soft contact shadow under the ball, then the ball.
        UiPainter.SoftBox(centre + new Vector2(0, size * 0.42f), new Vector2(size * 0.3f, size * 0.05f), size * 0.05f, size * 0.08f, new Color(0, 0, 0, 0.3f * alpha));
        float ball = SwatchSize(r);
        UiSwatches.Draw(material, centre - new Vector2(ball * 0.5f, ball * 0.5f + size * 0.02f), ball, alpha);
    }

    private static void DrawSlider(in UiNode node, Slider slider, float fade)
    {
        var r = node.Rect;
        float knob = r.Height * 0.5f;
        float thickness = MathF.Max(3f, r.Height * 0.3f);
        float left = r.X + knob, right = r.Right - knob;
        float cy = r.Y + r.Height * 0.5f;
        float t = slider.Max > slider.Min ? Math.Clamp((slider.Value - slider.Min) / (slider.Max - slider.Min), 0f, 1f) : 0f;
        float kx = left + (right - left) * t;

        var trackHalf = new Vector2((right - left) * 0.5f + thickness * 0.5f, thickness * 0.5f);
        UiPainter.Box(new Vector2((left + right) * 0.5f, cy), trackHalf, thickness * 0.5f, Faded(new Color(0, 0, 0, 0.25f), fade));
        float fillLeft = left - thickness * 0.5f;
        float fillRight = kx;
        if (fillRight > fillLeft)
        {
            UiPainter.Box(new Vector2((fillLeft + fillRight) * 0.5f, cy), new Vector2((fillRight - fillLeft) * 0.5f, thickness * 0.5f), thickness * 0.5f, Faded(slider.FillColor, fade));
        }
        float kr = knob * (slider.IsDragging ? 0.98f : 0.88f);
        UiPainter.SoftBox(new Vector2(kx, cy + kr * 0.12f), new Vector2(kr), kr, MathF.Max(2f, kr * 0.5f), Faded(new Color(0, 0, 0, 0.3f), fade));
        UiPainter.Circle(new Vector2(kx, cy), kr, Faded(Color.White, fade));
        UiPainter.Circle(new Vector2(kx, cy), kr * 0.38f, Faded(slider.FillColor, fade));
    }

    private static void DrawJoystick(in UiNode node, Joystick joystick, float fade)
    {
        var r = node.Rect;
        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float s = node.Scale;
        if (node.Image == null)
        {
            UiPainter.Circle(centre, radius, Faded(new Color(0, 0, 0, 0.22f), fade));
            UiPainter.Ring(centre, radius, MathF.Max(2f, 3f * s), Faded(new Color(1, 1, 1, 0.6f), fade));
            // Direction marks on the base.
            var mark = Faded(new Color(1, 1, 1, 0.45f), fade);
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X);
                var tip = centre + dir * radius * 0.86f;
                var back = centre + dir * radius * 0.74f;
                float w = MathF.Max(1.5f, 3f * s);
                UiPainter.Line(back + side * radius * 0.1f, tip, w, mark);
                UiPainter.Line(back - side * radius * 0.1f, tip, w, mark);
            }
        }
        float knob = radius * (joystick.IsHeld ? 0.46f : 0.42f);
        var d = joystick.Deflection;
        var pos = centre + new Vector2(d.X, -d.Y) * (radius - knob * 0.55f);
        UiPainter.SoftBox(pos + new Vector2(0, knob * 0.12f), new Vector2(knob), knob, MathF.Max(2f, knob * 0.5f), Faded(new Color(0, 0, 0, 0.3f), fade));
        UiPainter.Circle(pos, knob, Faded(new Color(1, 1, 1, joystick.IsHeld ? 0.98f : 0.88f), fade));
        UiPainter.Ring(pos, knob * 0.72f, MathF.Max(1.5f, 2.5f * s), Faded(new Color(0, 0, 0, 0.12f), fade));
    }

    private static void DrawLabel(in UiNode node, Label label, float fade)
    {
        var r = node.Rect;
        float wanted = TextPixels(node, label);
        if (wanted <= 0f)
        {
            return;
        }
        string text = label.Text;
        var font = UiFonts.Get(label.Bold, wanted, text, out float size);
        UiFonts.Wrap(font, text, size, r.Width, Lines);
        float fit = Fit(font, text, size, r);
        if (fit < 0.999f)
        {
            float shrunk = MathF.Max(MinTextPixels, wanted * MathF.Max(MinShrink, fit));
            font = UiFonts.Get(label.Bold, shrunk, text, out size);
            UiFonts.Wrap(font, text, size, r.Width, Lines);
        }
        float lineHeight = size * LineSpacing;
        float blockHeight = size + (Lines.Count - 1) * lineHeight;
        float y = r.Y + (r.Height - blockHeight) * 0.5f;
        var color = Faded(label.Color, fade);
        var main = UiPainter.ToRaylib(color);
        var shade = UiPainter.ToRaylib(new Color(0, 0, 0, 0.3f * color.A));
        var drop = UiPainter.ToRaylib(new Color(0, 0, 0, 0.4f * color.A));
        float o = MathF.Max(1f, size / 22f);
        foreach (var (start, length) in Lines)
        {
            var line = text.AsSpan(start, length);
            float w = UiFonts.Measure(font, line, size);
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            var at = new Vector2(x, y);
            if (label.Shadow)
            {
                UiFonts.Draw(font, line, at + new Vector2(-o, -o), size, shade);
                UiFonts.Draw(font, line, at + new Vector2(o, -o), size, shade);
                UiFonts.Draw(font, line, at + new Vector2(-o, o), size, shade);
                UiFonts.Draw(font, line, at + new Vector2(o, o), size, shade);
                UiFonts.Draw(font, line, at + new Vector2(0, o * 2f), size, drop);
            }
            UiFonts.Draw(font, line, at, size, main);
            y += lineHeight;
        }
    }

    /// <summary>How much the wrapped text must shrink to fit the rectangle (1 when it fits).</summary>
    private static float Fit(Font font, string text, float size, ScreenRect r)
    {
        float widest = 0f;
        foreach (var (start, length) in Lines)
        {
            widest = MathF.Max(widest, UiFonts.Measure(font, text.AsSpan(start, length), size));
        }
        float height = size + (Lines.Count - 1) * size * LineSpacing;
        float fit = 1f;
        if (widest > r.Width && widest > 0f)
        {
            fit = MathF.Min(fit, r.Width / widest);
        }
        if (height > r.Height * 1.15f && height > 0f)
        {
            fit = MathF.Min(fit, r.Height * 1.15f / height);
        }
        return fit;
    }
}
