namespace Corvane.Engine;

/// <summary>What a worker hands back to its <see cref="WebRequest"/>.</summary>
internal readonly record struct WebResponse(byte[] Bytes, int StatusCode, string Error);
