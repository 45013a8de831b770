namespace Corvane.Engine;

/// <summary>Logs, once per operation, that a backend cannot do what was asked, instead of failing.</summary>
internal sealed class UnsupportedCalls(string backendName)
{
    private readonly HashSet<string> _reported = [];

    public void Report(string operation)
    {
        if (!_reported.Add(operation))
            return;
        var text = $"{operation} is not available on the {backendName} backend";
        try
        {
            World.Current.Application.Log(LogSeverity.Warning, text);
        }
        catch (InvalidOperationException)
        {
            Console.Error.WriteLine(text); // no world on this thread yet
        }
    }
}
