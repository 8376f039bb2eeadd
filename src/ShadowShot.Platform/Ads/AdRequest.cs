namespace ShadowShot.Platform.Ads;

/// <summary>One ad request: what a load asks for. Built with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        readonly List<string> keywords = [];

        public Builder AddKeyword(string keyword)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
            keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new(keywords.ToArray());
    }
}
