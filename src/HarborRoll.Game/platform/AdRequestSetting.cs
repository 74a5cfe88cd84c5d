namespace HarborRoll.Game.Platform;

/// <summary>One setting of an ad request, as it was given to the builder.</summary>
/// <param name="Kind">What the setting is.</param>
/// <param name="Key">The extra's key; empty for the other kinds.</param>
/// <param name="Value">The device id, keyword, extra value, or "true"/"false" for the child-directed flag.</param>
public readonly record struct AdRequestSetting(AdRequestSettingKind Kind, string Key, string Value);
