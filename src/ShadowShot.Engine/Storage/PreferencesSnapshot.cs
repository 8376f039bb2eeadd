namespace ShadowShot.Engine.Storage;

/// <summary>The store's values at one flush, serialized: what a write puts on disk. <see cref="Sequence"/> counts
/// flushes, so an older snapshot is never written over a newer one.</summary>
internal sealed record PreferencesSnapshot(long Sequence, byte[] Bytes, int Count);
