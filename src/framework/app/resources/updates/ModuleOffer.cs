namespace Corvane;

/// <summary>
/// A module of a verified catalogue beside what this hall has of it: "installed" (the same list file),
/// "update" (another one) or "missing".
/// </summary>
public sealed record ModuleOffer(string Name, string Version, long SizeBytes, string State)
{
    public const string Installed = "installed";
    public const string Update = "update";
    public const string Missing = "missing";
}
