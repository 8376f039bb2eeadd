namespace ShadowShot.Platform.GameServices.Store;

/// <summary>The score store could not do what was asked; <see cref="Fault"/> says why. Refusals of bad posts are
/// not exceptions but <see cref="PostOutcome"/>s.</summary>
public sealed class ScoreStoreException : Exception
{
    public ScoreStoreException(ScoreStoreFault fault, string message, Exception? inner = null)
        : base(message, inner) => Fault = fault;

    public ScoreStoreException()
        : this(ScoreStoreFault.Unavailable, "The score store is unavailable.") { }

    public ScoreStoreException(string message)
        : this(ScoreStoreFault.Unavailable, message) { }

    public ScoreStoreException(string message, Exception inner)
        : this(ScoreStoreFault.Unavailable, message, inner) { }

    public ScoreStoreFault Fault { get; }
}
