namespace Corvane.Engine;

/// <summary>
/// Logs, through the application log and once per operation, that a platform cannot do what was
/// asked, instead of failing. The world makes one for its backend.
/// </summary>
public sealed class UnsupportedCalls
{
    private readonly string _platform;
    private readonly Application _application;
    private readonly HashSet<string> _reported = [];

    internal UnsupportedCalls(string platform, Application application)
    {
        _platform = platform;
        _application = application;
    }

    public void Report(string operation)
    {
        if (_reported.Add(operation))
            _application.Log(LogSeverity.Warning, Describe(operation, _platform));
    }

    internal static string Describe(string operation, string platform) => $"{operation} is not available on the {platform} backend";
}
