namespace Corvane.Host;

/// <summary>What `corvane run` was asked to do.</summary>
/// <param name="Frames">Stop after this many frames; null runs until the window closes.</param>
/// <param name="Screenshot">Write the last frame here as PNG (needs <paramref name="Frames"/>).</param>
/// <param name="Scene">The scene to open; null opens the package's first scene.</param>
internal sealed record RunOptions(bool Headless, int? Frames, string? Screenshot, string PackageFolder, string DataFolder, string? Scene);
