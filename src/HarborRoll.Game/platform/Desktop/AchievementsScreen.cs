using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The achievements of the local profile, each marked unlocked or locked.</summary>
public sealed class AchievementsScreen : PanelScreen
{
    public AchievementsScreen(IReadOnlyList<Row> rows) : base("Achievements")
    {
        Rows = rows;
    }

    public IReadOnlyList<Row> Rows { get; }

    protected override void DrawBody(IAdSurface s, OverlayLayout layout, OverlayRect body)
    {
        int perColumn = Math.Max(1, (Rows.Count + 1) / 2);
        float gap = layout.U(14);
        float colW = (body.Width - gap) / 2f;
        float rowH = Math.Min(layout.U(84), (body.Height - gap * (perColumn - 1)) / perColumn);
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
            float textX = x + rowH + layout.U(6);
            Color titleColor = row.Unlocked ? Color.White : OverlayPalette.TextDim;
            s.DrawText(row.Title, textX, y + rowH * 0.14f, rowH * 0.34f, titleColor);
            string detail = row.Name + (row.Description.Length > 0 ? " - " + row.Description : string.Empty);
            s.DrawText(detail, textX, y + rowH * 0.56f, rowH * 0.24f, OverlayPalette.TextDim);
            string state = row.Unlocked ? "Unlocked" : "Locked";
            float sw = s.MeasureText(state, rowH * 0.28f);
            s.DrawText(state, x + colW - sw - layout.U(16), y + rowH * 0.34f, rowH * 0.28f, row.Unlocked ? OverlayPalette.Unlocked : OverlayPalette.Locked);
        }
    }

    /// <summary>An achievement as shown: the game's name, its title and description, and whether it is unlocked.</summary>
    public readonly record struct Row(string Name, string Title, string Description, bool Unlocked);
}
