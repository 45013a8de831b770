namespace Bench;

/// <summary>The C# side of every call the binding benchmarks make.</summary>
public class BenchTarget
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;

    public double Accumulate(double x) => Value += x;

    public static string Echo(string text) => text + "!";
}
