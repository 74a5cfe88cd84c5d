using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// One advert of the desktop ad network. The network only advertises this game: its levels, its
/// ball skins, its hazards and gems, drawn from shapes at run time. Nothing comes from outside.
/// </summary>
public sealed record AdCreative(AdCreativeKind Kind, string Headline, string Line, Color BallColor)
{
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new(AdCreativeKind.Levels, "Roll to the boat", "42 harbour levels of planks, ramps and moving platforms", new Color(0.95f, 0.35f, 0.25f)),
        new(AdCreativeKind.Skins, "New ball skins in the shop", "Collect gems and dress your ball in marble, lava or lagoon", new Color(0.35f, 0.55f, 0.98f)),
        new(AdCreativeKind.Hazards, "Mind the cutters!", "Spinning blades, fans and deep water wait on every pier", new Color(0.98f, 0.78f, 0.20f)),
        new(AdCreativeKind.Gems, "Gems on every pier", "Pick them all up on the way and spend them on new skins", new Color(0.55f, 0.90f, 0.45f)),
    ];

    /// <summary>The skin colours the shop advert parades.</summary>
    public static IReadOnlyList<Color> SkinColors { get; } =
    [
        new(0.95f, 0.35f, 0.25f),
        new(0.35f, 0.55f, 0.98f),
        new(0.98f, 0.78f, 0.20f),
        new(0.55f, 0.90f, 0.45f),
        new(0.80f, 0.45f, 0.95f),
        new(0.95f, 0.95f, 0.95f),
        new(0.20f, 0.20f, 0.24f),
    ];

    public static AdCreative Pick(long index) => All[(int)(Math.Abs(index) % All.Count)];
}
