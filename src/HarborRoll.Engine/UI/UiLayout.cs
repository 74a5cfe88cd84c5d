using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>
/// Computes the screen rectangle of every active UI object of the running scenes, in drawing order:
/// canvases by <see cref="Canvas.SortOrder"/> (equal orders keep scene order), and within a canvas the
/// object tree depth first, a parent before its children and later siblings after earlier ones, so the
/// last node is the one on top.
/// <para>
/// Scaling: a canvas maps its <see cref="Canvas.ReferenceResolution"/> onto the window with the smaller
/// of the width and height ratios, so a layout made for 1280×720 is drawn 1:1 at 1280×720, 1.5× at
/// 1920×1080, and in a narrow window shrinks until its width fits; anchors then pin panels to the edges
/// and corners of the whole window. The canvas object itself covers the whole window. In a tall window
/// (narrower than 4:3) a canvas with a <see cref="Canvas.PortraitReferenceResolution"/> scales that
/// size instead, and its objects with a <see cref="PortraitRect"/> take their tall-window places.
/// </para>
/// <para>
/// Placement (see <see cref="UiRect"/>): the anchors pick points of the parent rectangle (y up, 0,0 the
/// bottom-left); the reference point is between them at the pivot's fraction; the pivot sits at the
/// reference point plus <see cref="UiRect.Offset"/> plus the object's local position (x, y) times the
/// canvas's <see cref="Canvas.PixelsPerUnit"/>; the size is the anchors' span plus
/// <see cref="UiRect.Size"/>. The object's local scale (x, y) scales the rectangle about its pivot and
/// carries over to the children. An object without a UiRect fills its parent (moved by its local
/// position all the same). A canvas below another canvas starts a layout of its own.
/// </para>
/// The pass reuses its buffers, so a steady UI lays out without allocating.
/// </summary>
public sealed class UiLayout
{
    private readonly List<UiNode> nodes = new();
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<SceneObject, int> indexOf = new(ReferenceEqualityComparer.Instance);
    private bool portrait;

    public IReadOnlyList<UiNode> Nodes => nodes;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Windows narrower than this (width over height) are tall: canvases with a portrait
    /// layout use it there.</summary>
    public const float PortraitBelowAspect = 4f / 3f;

    /// <summary>True for a window narrower than 4:3.</summary>
    public static bool IsTall(float width, float height) => width > 0f && height > 0f && width < height * PortraitBelowAspect;

    /// <summary>True when the canvas lays out for a tall window at this size: it has a portrait layout and the window is tall.</summary>
    public static bool UsesPortrait(Canvas canvas, float width, float height) =>
        canvas.PortraitReferenceResolution.X > 0f && canvas.PortraitReferenceResolution.Y > 0f && IsTall(width, height);

    /// <summary>Pixels per reference pixel for a canvas in a window of the given size.</summary>
    public static float CanvasScale(Canvas canvas, float width, float height)
    {
        var reference = UsesPortrait(canvas, width, height) ? canvas.PortraitReferenceResolution : canvas.ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0f || height <= 0f)
        {
            return 1f;
        }
        return MathF.Min(width / reference.X, height / reference.Y);
    }

    /// <summary>
    /// Places one object inside its parent's rectangle. <paramref name="unit"/> is the parent's pixels per
    /// reference pixel on each axis; <paramref name="childUnit"/> receives the value for this object's children.
    /// </summary>
    public static ScreenRect Place(UiRect? rect, Vector2 localPosition, Vector2 localScale, float pixelsPerUnit,
        ScreenRect parent, Vector2 unit, out Vector2 childUnit)
    {
        childUnit = unit * localScale;
        Vector2 moved = localPosition * pixelsPerUnit;
        if (rect == null)
        {
            // Fill the parent, scaled about its centre, shifted by the transform.
            var size = parent.Size * localScale;
            var centre = parent.Center + new Vector2(moved.X * unit.X, -moved.Y * unit.Y);
            return new ScreenRect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        }

        // Work in y-up coordinates from the parent's bottom-left corner, then flip.
        Vector2 parentMin = new(parent.X, parent.Bottom);
        Vector2 parentSize = parent.Size;
        Vector2 anchorMin = parentMin + new Vector2(parentSize.X * rect.AnchorMin.X, -parentSize.Y * rect.AnchorMin.Y);
        Vector2 anchorMax = parentMin + new Vector2(parentSize.X * rect.AnchorMax.X, -parentSize.Y * rect.AnchorMax.Y);
        Vector2 span = new(anchorMax.X - anchorMin.X, anchorMin.Y - anchorMax.Y);
        Vector2 reference = new(
            anchorMin.X + (anchorMax.X - anchorMin.X) * rect.Pivot.X,
            anchorMin.Y + (anchorMax.Y - anchorMin.Y) * rect.Pivot.Y);
        Vector2 offset = (rect.Offset + moved) * unit;
        Vector2 pivot = new(reference.X + offset.X, reference.Y - offset.Y);
        Vector2 scaledSize = (span + rect.Size * unit) * localScale;
        float w = MathF.Max(0f, scaledSize.X);
        float h = MathF.Max(0f, scaledSize.Y);
        float left = pivot.X - w * rect.Pivot.X;
        float bottom = pivot.Y + h * rect.Pivot.Y;
        return new ScreenRect(left, bottom - h, w, h);
    }

    /// <summary>Lays out every active canvas of the given scenes for a window of the given size.</summary>
    public void Build(IReadOnlyList<Scene> scenes, int width, int height)
    {
        Width = width;
        Height = height;
        nodes.Clear();
        canvases.Clear();
        indexOf.Clear();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                CollectCanvases(roots[i]);
            }
        }
        SortCanvases();
        var window = new ScreenRect(0, 0, width, height);
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            float scale = CanvasScale(canvas, width, height);
            portrait = UsesPortrait(canvas, width, height);
            AddSubtree(canvas.Owner, canvas, window, new Vector2(scale), -1, isCanvasRoot: true);
        }
    }

    /// <summary>Lays out the running scenes of the current runtime.</summary>
    public void Build(EngineRuntime runtime, int width, int height) => Build(runtime.Scenes.Running, width, height);

    /// <summary>Index of the object's node in <see cref="Nodes"/>, or -1 when it was not laid out.</summary>
    public int IndexOf(SceneObject obj) => indexOf.TryGetValue(obj, out int i) ? i : -1;

    public bool TryGetRect(SceneObject obj, out ScreenRect rect)
    {
        int i = IndexOf(obj);
        rect = i >= 0 ? nodes[i].Rect : default;
        return i >= 0;
    }

    private void CollectCanvases(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled)
        {
            canvases.Add(canvas);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free; there are only a few canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > item.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private void AddSubtree(SceneObject obj, Canvas canvas, ScreenRect parentRect, Vector2 unit, int parentIndex, bool isCanvasRoot)
    {
        ScreenRect rect;
        Vector2 childUnit;
        if (isCanvasRoot)
        {
            rect = parentRect;
            childUnit = unit;
        }
        else
        {
            var t = obj.Transform;
            var lp = t.LocalPosition;
            var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            var placement = obj.GetComponent<UiRect>();
            if (portrait && obj.GetComponent<PortraitRect>() is { Enabled: true } tall)
            {
                scale *= tall.Scale;
                if (tall.Place)
                {
                    placement = tall.AsRect();
                }
            }
            rect = Place(placement, new Vector2(lp.X, lp.Y), scale, canvas.PixelsPerUnit, parentRect, unit, out childUnit);
        }
        int index = nodes.Count;
        nodes.Add(new UiNode(obj, canvas, rect, MathF.Min(MathF.Abs(childUnit.X), MathF.Abs(childUnit.Y)), parentIndex,
            obj.GetComponent<Image>(), obj.GetComponent<Label>(), ControlOf(obj)));
        indexOf[obj] = index;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.Enabled)
            {
                continue; // laid out as a canvas of its own
            }
            AddSubtree(child, canvas, rect, childUnit, index, isCanvasRoot: false);
        }
    }

    private static Component? ControlOf(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Button or Slider or Joystick && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }
        return null;
    }
}
