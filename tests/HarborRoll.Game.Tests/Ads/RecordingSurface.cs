using System.Numerics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>A drawing surface that keeps the texts drawn and counts the shapes.</summary>
public sealed class RecordingSurface : IOverlaySurface
{
    public List<string> Texts { get; } = new();

    /// <summary>Every text drawn with where it starts, its size and its measured width.</summary>
    public List<(string Text, float X, float Y, float Size, float Width)> Drawn { get; } = new();

    public int Shapes { get; private set; }

    public void FillRect(float x, float y, float width, float height, Color color) => Shapes++;

    public void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color) => Shapes++;

    public void DrawRectLines(float x, float y, float width, float height, float thickness, Color color) => Shapes++;

    public void FillCircle(float centerX, float centerY, float radius, Color color) => Shapes++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes++;

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shapes++;

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        Texts.Add(text);
        Drawn.Add((text, x, y, Math.Max(size, HarborRoll.Engine.Rendering.UiRenderer.MinTextPixels), MeasureText(text, size)));
    }

    // Like the window's surface, text is never smaller than the smallest readable size.
    public float MeasureText(string text, float size) => text.Length * Math.Max(size, HarborRoll.Engine.Rendering.UiRenderer.MinTextPixels) * 0.55f;
}
