namespace HarborRoll.Game.Platform;

/// <summary>The kinds of setting an ad request can carry.</summary>
public enum AdRequestSettingKind
{
    TestDevice,
    Keyword,
    ChildDirectedTreatment,
    Extra,
}
