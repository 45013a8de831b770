using Corvane.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Corvane.Engine.Tests;

/// <summary>
/// The contract's tests are declared once and run for each backend, so whether one needs a display
/// depends on the class it runs in, not on its attribute: the classes of the window collection do.
/// </summary>
public sealed class ContractDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (Display.SkipReason is { } reason && InWindowCollection(testMethod.TestClass.Class))
        {
            return [new XunitSkippedDataRowTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(),
                testMethod, reason)];
        }
        IXunitTestCaseDiscoverer discoverer = factAttribute is IReflectionAttributeInfo { Attribute: TheoryAttribute }
            ? new TheoryDiscoverer(diagnostics)
            : new FactDiscoverer(diagnostics);
        return discoverer.Discover(options, testMethod, factAttribute);
    }

    private static bool InWindowCollection(ITypeInfo testClass) =>
        testClass.GetCustomAttributes(typeof(CollectionAttribute))
            .Any(collection => collection.GetConstructorArguments().FirstOrDefault() as string == WindowCollection.Name);
}
