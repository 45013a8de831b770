namespace Corvane.DemoServer;

/// <summary>What the store made of a guest login.</summary>
public enum LoginOutcome
{
    /// <summary>A new account, with a new token.</summary>
    Created,
    /// <summary>The account exists and the token matched.</summary>
    Accepted,
    /// <summary>An account from before tokens: it gets its token now, and needs it from then on.</summary>
    TokenIssued,
    /// <summary>The account exists and the token is missing.</summary>
    TokenMissing,
    /// <summary>The account exists and the token does not match.</summary>
    TokenWrong,
    /// <summary>No account of this name, but one whose name is the same after NFKC normalisation.</summary>
    Confusable,
}
