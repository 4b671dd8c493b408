namespace Handful.Platform.Ads;

/// <summary>What an ad load asks the network for: key/value extras such as "npa".</summary>
public sealed class AdRequest
{
    readonly Dictionary<string, string> _extras;

    AdRequest(Dictionary<string, string> extras) => _extras = extras;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public bool TryGetExtra(string key, out string value)
    {
        if (_extras.TryGetValue(key, out var v)) { value = v; return true; }
        value = "";
        return false;
    }

    /// <summary>Collects extras; each <see cref="Build"/> makes an independent request.</summary>
    public sealed class Builder
    {
        readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            _extras[key] = value ?? "";
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}
