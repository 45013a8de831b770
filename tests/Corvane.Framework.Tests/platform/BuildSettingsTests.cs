/*
 * Writes a package folder under a temporary directory, with or without a buildsettings.json, and
 * checks what BuildSettings.TryLoad makes of it. The rows of Files drive the first test, from no
 * file at all to a file of nulls; the second test covers content that parses but has the wrong
 * shape.
 */
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Platform;

public sealed class BuildSettingsTests
{
    public static TheoryData<string?, string, string, string[]> Files => new()
    {
        { null, "dicehall", "1.0", [] },                                                     // no file: the folder names the hall
        { """{ "CenterName": "Dice", "appversion": "2.0", "inPackGameName": ["a", "b"] }""", "Dice", "2.0", ["a", "b"] }, // keys in any case
        { """{ "centerName": null, "appVersion": null, "inPackGameName": null }""", "dicehall", "1.0", [] }, // nulls count as left out
        { """{ /* a note */ "centerName": "Dice", }""", "Dice", "1.0", [] },                // comments and a trailing comma
    };

    [Theory, MemberData(nameof(Files))]
    public void The_package_settings_fill_in_defaults(string? json, string hall, string version, string[] modules)
    {
        using var folder = new TempFolder();
        var package = folder["dicehall"];
        Directory.CreateDirectory(package);
        if (json is not null) File.WriteAllText(package + "/buildsettings.json", json);

        // The error text doubles as the assertion message, so a row that fails to load shows the
        // reason.
        Assert.True(BuildSettings.TryLoad(package, out var settings, out var error), error);

        Assert.Equal((hall, version), (settings.CenterName, settings.AppVersion));
        Assert.Equal(modules, settings.InPackGameName);
        // No row sets an identifier, so the default must be an empty string and not null.
        Assert.Equal("", settings.Identifier);
    }

    [Fact]
    public void A_file_that_is_no_JSON_object_is_refused_with_its_path()
    {
        using var folder = new TempFolder();
        // An array is valid JSON, so the refusal here comes from the kind of the root value and
        // not from a syntax error.
        File.WriteAllText(folder["buildsettings.json"], "[1, 2]");

        Assert.False(BuildSettings.TryLoad(folder.Path, out _, out var error));
        Assert.StartsWith("cannot read " + folder["buildsettings.json"], error, StringComparison.Ordinal);
    }
}
