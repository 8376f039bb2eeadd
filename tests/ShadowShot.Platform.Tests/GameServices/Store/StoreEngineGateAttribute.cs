namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>
/// On a class of store tests run against an engine that needs something outside the test run (a database server):
/// says what is missing, or null when it is there. Its <see cref="StoreFactAttribute"/> and
/// <see cref="StoreTheoryAttribute"/> tests are then skipped with that reason, or fail on CI, where the engine must run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public abstract class StoreEngineGateAttribute : Attribute
{
    public abstract string? MissingReason { get; }
}
