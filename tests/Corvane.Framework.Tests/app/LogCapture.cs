using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>Every engine log message of one world, in order.</summary>
internal sealed class LogCapture
{
    private readonly List<(string Text, LogSeverity Severity)> _lines = [];

    public LogCapture(World world) => world.Application.LogMessageReceived += (text, _, severity) => _lines.Add((text, severity));

    public IReadOnlyList<(string Text, LogSeverity Severity)> Lines => _lines;

    /// <summary>The framework lines of one level ("[Log]", "[Warn]", "[Error]") with the tick stamp taken off.</summary>
    public List<string> Framework(string level)
    {
        var texts = new List<string>();
        foreach (var (text, _) in _lines)
        {
            var tab = text.IndexOf('\t');
            if (tab > 0 && int.TryParse(text.AsSpan(0, tab), out _) && text.AsSpan(tab + 1).StartsWith(level))
                texts.Add(text[(tab + 1 + level.Length)..]);
        }
        return texts;
    }
}
