using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;
using HarborRoll.Game.Services;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The achievements of the local profile, each with its title and what earns it, marked unlocked,
/// locked, or out of reach when it lies past the last level.</summary>
public sealed class AchievementsScreen : PanelScreen
{
    public AchievementsScreen(IReadOnlyList<Row> rows) : base("Achievements")
    {
        Rows = rows;
    }

    public IReadOnlyList<Row> Rows { get; }

    protected override void DrawBody(IOverlaySurface s, OverlayLayout layout, OverlayRect body)
    {
        // Two columns in a wide window; one column of taller rows in a tall one, where two would be too narrow to read.
        bool tall = layout.IsTall;
        int columns = tall ? 1 : 2;
        int perColumn = Math.Max(1, (Rows.Count + columns - 1) / columns);
        float gap = layout.U(14);
        float colW = (body.Width - gap * (columns - 1)) / columns;
        float rowH = Math.Min(tall ? Math.Max(layout.U(84), 58f) : layout.U(84), (body.Height - gap * (perColumn - 1)) / perColumn);
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            float x = body.X + (i / perColumn) * (colW + gap);
            float y = body.Y + (i % perColumn) * (rowH + gap);
            s.FillRoundedRect(x, y, colW, rowH, 0.2f, row.Unlocked ? OverlayPalette.PanelLight : OverlayPalette.Panel);
            s.DrawRectLines(x, y, colW, rowH, layout.U(2), row.Unlocked ? OverlayPalette.Unlocked : OverlayPalette.Locked);
            float cx = x + rowH / 2f;
            float cy = y + rowH / 2f;
            float r = rowH * 0.3f;
            if (row.Unlocked)
            {
                s.FillCircle(cx, cy, r, OverlayPalette.Unlocked);
                s.DrawLine(new Vector2(cx - r * 0.5f, cy), new Vector2(cx - r * 0.1f, cy + r * 0.4f), layout.U(4), Color.White);
                s.DrawLine(new Vector2(cx - r * 0.1f, cy + r * 0.4f), new Vector2(cx + r * 0.55f, cy - r * 0.45f), layout.U(4), Color.White);
            }
            else
            {
                s.FillRoundedRect(cx - r * 0.7f, cy - r * 0.1f, r * 1.4f, r * 1.1f, 0.2f, OverlayPalette.Locked);
                s.DrawRectLines(cx - r * 0.42f, cy - r * 0.75f, r * 0.84f, r * 0.8f, layout.U(4), OverlayPalette.Locked);
            }
            // The state tag keeps its own space on the right; title and description fit what is left.
            string state = StateText(row);
            Color stateColor = row.Unlocked ? OverlayPalette.Unlocked : row.BeyondLastLevel ? OverlayPalette.Gold : OverlayPalette.Locked;
            float stateSize = rowH * 0.28f;
            float stateWidth = s.MeasureText(state, stateSize);
            float stateX = x + colW - stateWidth - layout.U(16);
            s.DrawText(state, stateX, y + rowH * 0.34f, stateSize, stateColor);
            float textX = x + rowH + layout.U(6);
            float textWidth = Math.Max(layout.U(40), stateX - layout.U(12) - textX);
            Color titleColor = row.Unlocked ? Color.White : OverlayPalette.TextDim;
            DrawFitted(s, row.Title, textX, y + rowH * 0.14f, rowH * 0.34f, textWidth, titleColor);
            DrawFitted(s, DescriptionText(row), textX, y + rowH * 0.56f, rowH * 0.24f, textWidth, OverlayPalette.TextDim);
        }
    }

    /// <summary>The tag on the right of a row.</summary>
    public static string StateText(Row row) => row.Unlocked ? "Unlocked" : row.BeyondLastLevel ? "Out of reach" : "Locked";

    /// <summary>The second line of a row: what earns the achievement, and for one past the last level, that it cannot be earned.</summary>
    public static string DescriptionText(Row row)
    {
        if (!row.BeyondLastLevel || row.Unlocked)
        {
            return row.Description;
        }
        int level = AchievementReach.LevelOf(row.Name);
        return level > 0 ? "Level " + level.ToString(CultureInfo.InvariantCulture) + ": beyond the last level" : "Beyond the last level";
    }

    /// <summary>Draws one line, shrunk to fit the width.</summary>
    private static void DrawFitted(IOverlaySurface s, string text, float x, float y, float size, float maxWidth, Color color)
    {
        float w = s.MeasureText(text, size);
        if (w > maxWidth && w > 0)
        {
            size *= maxWidth / w;
        }
        s.DrawText(text, x, y, size, color);
    }

    /// <summary>An achievement as shown: the game's name, its title and description, whether it is unlocked,
    /// and whether it lies beyond the last level (so no player can earn it).</summary>
    public readonly record struct Row(string Name, string Title, string Description, bool Unlocked, bool BeyondLastLevel = false);
}
