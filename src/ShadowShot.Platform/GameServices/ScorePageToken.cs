namespace ShadowShot.Platform.GameServices;

/// <summary>Where the next page of a board begins. Opaque: only the service that gave it reads it.</summary>
public sealed class ScorePageToken
{
    public ScorePageToken(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        Value = value;
    }

    public string Value { get; }

    public override string ToString() => Value;
}
