/*
 * Collects settings in call order in one list and copies them into a request. Nothing is checked
 * or merged here; repeated entries are kept.
 */
namespace HarborRoll.Game.Platform;

/// <summary>Builds an <see cref="AdRequest"/>; each call returns the builder so calls chain.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<AdRequestSetting> settings = new();

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        settings.Add(new AdRequestSetting(AdRequestSettingKind.TestDevice, string.Empty, deviceId));
        return this;
    }

    public AdRequestBuilder AddKeyword(string keyword)
    {
        settings.Add(new AdRequestSetting(AdRequestSettingKind.Keyword, string.Empty, keyword));
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        // AdRequest compares this text with "true" when reading the flag, and the last such entry
        // wins.
        settings.Add(new AdRequestSetting(AdRequestSettingKind.ChildDirectedTreatment, string.Empty, childDirected ? "true" : "false"));
        return this;
    }

    public AdRequestBuilder AddExtra(string key, string value)
    {
        // For a repeated key, AdRequest.Extras returns the later value.
        settings.Add(new AdRequestSetting(AdRequestSettingKind.Extra, key, value));
        return this;
    }

    /// <summary>
    /// The array copy keeps later builder calls from changing this request.
    /// </summary>
    public AdRequest Build() => new(settings.ToArray());
}
