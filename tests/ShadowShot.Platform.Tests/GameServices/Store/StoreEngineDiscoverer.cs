using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>
/// Discovers store tests as xunit does, unless the test's class names an engine that cannot be had here: then the test
/// is skipped with the reason, and on CI (<c>CI=true</c>) it fails with it instead, so a CI run never passes without
/// every engine's tests.
/// </summary>
public sealed class StoreEngineDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var type = testMethod.TestClass.Class.ToRuntimeType();
        var missing = type?.GetCustomAttributes<StoreEngineGateAttribute>(inherit: true).Select(g => g.MissingReason).FirstOrDefault(r => r is not null);
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        if (missing is not null)
        {
            if (IsCi)
                return [new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod, $"On CI (CI=true) this store test must run, but it cannot: {missing}")];
            return [new XunitSkippedDataRowTestCase(diagnostics, display, displayOptions, testMethod, missing)];
        }
        IXunitTestCaseDiscoverer inner = IsTheory(factAttribute)
            ? new TheoryDiscoverer(diagnostics)
            : new FactDiscoverer(diagnostics);
        return inner.Discover(discoveryOptions, testMethod, factAttribute);
    }

    static bool IsTheory(IAttributeInfo attribute) =>
        attribute is IReflectionAttributeInfo reflected && reflected.Attribute is TheoryAttribute;

    static bool IsCi =>
        Environment.GetEnvironmentVariable("CI") is { } value && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
}
