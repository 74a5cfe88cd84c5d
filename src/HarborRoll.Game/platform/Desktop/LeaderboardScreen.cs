/*
 * Lists the rows it was given as cards from the top of the panel body down, each with a title, the
 * player's name and a score. The rows are handed over ready-made, and this code only draws them,
 * in list order.
 */
using System.Globalization;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The leaderboards of the local profile: each board with the player's best score.</summary>
public sealed class LeaderboardScreen : PanelScreen
{
    public LeaderboardScreen(string playerName, IReadOnlyList<Row> rows) : base("Leaderboards")
    {
        PlayerName = playerName;
        Rows = rows;
    }

    public string PlayerName { get; }

    public IReadOnlyList<Row> Rows { get; }

    protected override void DrawBody(IOverlaySurface s, OverlayLayout layout, OverlayRect body)
    {
        float y = body.Y;
        foreach (var row in Rows)
        {
            float h = layout.U(150);
            s.FillRoundedRect(body.X, y, body.Width, h, 0.15f, OverlayPalette.PanelLight);
            s.DrawText(row.Title, body.X + layout.U(28), y + layout.U(18), layout.U(34), Color.White);
            s.FillCircle(body.X + layout.U(64), y + layout.U(104), layout.U(26), OverlayPalette.Gold);
            // The rank is a fixed 1, since a row carries only the local player's score.
            s.DrawText("1", body.X + layout.U(56), y + layout.U(90), layout.U(28), Color.Black);
            s.DrawText(PlayerName, body.X + layout.U(110), y + layout.U(88), layout.U(30), OverlayPalette.Text);
            // Null means no score, while a score of zero is a real one and is drawn as 0 in gold.
            string score = row.Score is { } v ? v.ToString(CultureInfo.InvariantCulture) : "No score yet";
            float w = s.MeasureText(score, layout.U(38));
            // The measured width is taken off the right edge, so scores of different lengths end
            // at the same place.
            s.DrawText(score, body.Right - layout.U(30) - w, y + layout.U(84), layout.U(38), row.Score.HasValue ? OverlayPalette.Gold : OverlayPalette.TextDim);
            // Cards are 150 design units high with a gap of 20, so the second starts 170 below the
            // first.
            y += h + layout.U(20);
        }
        if (Rows.Count == 0)
        {
            AdArt.DrawCenteredText(s, "No leaderboards are configured.", body.Center.X, body.Y + layout.U(40), layout.U(28), body.Width, OverlayPalette.TextDim);
        }
    }

    /// <summary>A leaderboard as shown: its title and the player's score, if any.</summary>
    public readonly record struct Row(string Title, long? Score);
}
