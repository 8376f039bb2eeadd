using Xunit.Abstractions;
using Xunit.Sdk;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// Discovers the tests of the window attributes: a test whose attribute found something missing (and set its skip
/// reason) is skipped with that reason on a developer's machine, but on CI it becomes a failing test with the same
/// reason, so a CI run can never pass without the window tests having run.
/// </summary>
public sealed class SkippedOnCiFailsDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        var skip = factAttribute.GetNamedArgument<string>(nameof(FactAttribute.Skip));
        if (skip != null && CiRun.IsOn)
        {
            var message = $"On CI (CI=true) this window test must run, but it cannot: {skip.Replace("SKIPPED: ", "", StringComparison.Ordinal)}";
            return [new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod, message)];
        }
        return [new XunitTestCase(diagnostics, display, displayOptions, testMethod)];
    }
}
