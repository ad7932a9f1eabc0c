namespace Greywall.Game.Platform.Ads;

/// <summary>An ad request of the mobile SDK: what a load asks the network for, with at most one extra pair.</summary>
public sealed class AdRequest
{
    public IReadOnlyDictionary<string, string> Extras { get; }

    AdRequest(Dictionary<string, string> extras) => Extras = extras;

    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}
