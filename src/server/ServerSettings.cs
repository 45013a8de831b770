namespace Corvane.DemoServer;

/// <summary>
/// The bounds that keep a crowd of connections, honest or not, from taking the server down. The defaults suit a
/// server on a network; tests use small ones.
/// </summary>
public sealed record ServerSettings
{
    public const uint DefaultLoginDeadlineMs = 10_000;
    public const uint DefaultIdleTimeoutMs = 60_000;
    public const long DefaultPartialMessageBudgetBytes = 64L * 1024 * 1024;
    public const long DefaultSendBudgetBytes = 128L * 1024 * 1024;

    // What the process keeps for itself beside the connections: the store's files, the runtime's pipes and threads.
    private const long ReservedDescriptors = 128;

    /// <summary>Connections held at once; more are accepted and closed at once. Default: <see cref="DefaultMaxConnections"/>.</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections(DescriptorLimit.Read());

    /// <summary>Milliseconds a connection has to log in before it is closed.</summary>
    public uint LoginDeadlineMs { get; init; } = DefaultLoginDeadlineMs;

    /// <summary>Milliseconds a connection may go without sending a complete message (a ping counts) before it is closed.</summary>
    public uint IdleTimeoutMs { get; init; } = DefaultIdleTimeoutMs;

    /// <summary>Bytes all connections together may hold in messages they have only partly sent.</summary>
    public long PartialMessageBudgetBytes { get; init; } = DefaultPartialMessageBudgetBytes;

    /// <summary>Bytes all connections together may have queued for sending.</summary>
    public long SendBudgetBytes { get; init; } = DefaultSendBudgetBytes;

    /// <summary>
    /// Three quarters of what the descriptor limit leaves after what the process needs for itself, so that the cap is
    /// reached well before accepting fails; 1024 when the limit is unknown.
    /// </summary>
    public static int DefaultMaxConnections(long? descriptorLimit)
    {
        if (descriptorLimit is not { } limit) return 1024;
        return (int)Math.Clamp((limit - ReservedDescriptors) * 3 / 4, 1, 1_000_000);
    }

    /// <summary>Throws for a bound that is not positive.</summary>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxConnections, nameof(MaxConnections));
        ArgumentOutOfRangeException.ThrowIfZero(LoginDeadlineMs, nameof(LoginDeadlineMs));
        ArgumentOutOfRangeException.ThrowIfZero(IdleTimeoutMs, nameof(IdleTimeoutMs));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(PartialMessageBudgetBytes, nameof(PartialMessageBudgetBytes));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(SendBudgetBytes, nameof(SendBudgetBytes));
    }
}
