namespace Corvane;

/// <summary>
/// Why a module did not install: a reason code for the program ("network", "not_found", "signature",
/// "catalogue", "hash", "disk_full", "hall_too_old", "cancelled") and a message for people.
/// </summary>
public sealed record ModuleFailure(string Reason, string Message)
{
    public const string Network = "network";
    public const string NotFound = "not_found";
    public const string Signature = "signature";
    public const string Catalogue = "catalogue";
    public const string Hash = "hash";
    public const string DiskFull = "disk_full";
    public const string HallTooOld = "hall_too_old";
    public const string Cancelled = "cancelled";
}

/// <summary>Ends an install with its failure; thrown inside the download only.</summary>
internal sealed class ModuleFailureException(ModuleFailure failure) : Exception(failure.Message)
{
    public ModuleFailure Failure { get; } = failure;

    public static ModuleFailureException Of(string reason, string message) => new(new ModuleFailure(reason, message));
}
