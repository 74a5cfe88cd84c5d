namespace HarborRoll.Game.Platform;

/// <summary>
/// What a load asks of the ad network: test devices, keywords, the child-directed flag and extras.
/// Built by <see cref="AdRequestBuilder"/>; immutable once built.
/// </summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<AdRequestSetting> settings)
    {
        Settings = settings;
    }

    /// <summary>Every setting in the order it was given to the builder.</summary>
    public IReadOnlyList<AdRequestSetting> Settings { get; }

    public IEnumerable<string> TestDevices => Values(AdRequestSettingKind.TestDevice);

    public IEnumerable<string> Keywords => Values(AdRequestSettingKind.Keyword);

    /// <summary>The child-directed treatment, or null when the request leaves it unset.</summary>
    public bool? ChildDirectedTreatment
    {
        get
        {
            bool? last = null;
            foreach (var s in Settings)
            {
                if (s.Kind == AdRequestSettingKind.ChildDirectedTreatment)
                {
                    last = s.Value == "true";
                }
            }
            return last;
        }
    }

    public IReadOnlyDictionary<string, string> Extras
    {
        get
        {
            var extras = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var s in Settings)
            {
                if (s.Kind == AdRequestSettingKind.Extra)
                {
                    extras[s.Key] = s.Value;
                }
            }
            return extras;
        }
    }

    private IEnumerable<string> Values(AdRequestSettingKind kind)
    {
        foreach (var s in Settings)
        {
            if (s.Kind == kind)
            {
                yield return s.Value;
            }
        }
    }
}
