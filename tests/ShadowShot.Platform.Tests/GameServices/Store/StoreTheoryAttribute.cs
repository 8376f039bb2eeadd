using Xunit.Sdk;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>A table of store cases that runs on every engine its class is made for (see <see cref="StoreEngineGateAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ShadowShot.Platform.Tests.GameServices.Store.StoreEngineDiscoverer", "ShadowShot.Platform.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
