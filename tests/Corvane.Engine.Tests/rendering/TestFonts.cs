namespace Corvane.Engine.Tests;

/// <summary>The system fonts the setup script installs: Latin and Chinese.</summary>
internal static class TestFonts
{
    public static readonly Lazy<FontFace> Latin = new(() =>
        new FontFace("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")));

    public static readonly Lazy<FontFace> Chinese = new(() =>
        new FontFace("DroidSansFallbackFull", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")));
}
