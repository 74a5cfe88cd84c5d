namespace HarborRoll.Game.Platform.Desktop;

/// <summary>What an advert for the game shows off.</summary>
public enum AdCreativeKind
{
    Levels,
    Skins,
    Hazards,
    Gems,
}
