namespace Corvane.DemoServer;

/// <summary>A login's outcome, the account's coins when it succeeded, and its token when one was issued.</summary>
public readonly record struct LoginResult(LoginOutcome Outcome, long Coins = 0, string? Token = null)
{
    public bool Succeeded => Outcome is LoginOutcome.Created or LoginOutcome.Accepted or LoginOutcome.TokenIssued;
}
