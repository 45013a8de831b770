/*
 * Checks the rules for the static keys: which bundle keys are accepted, and that neither key can
 * change after the storage classes have initialised.
 */
using System.Runtime.CompilerServices;

namespace Corvane.Framework.Tests.Storage;

public class FrameworkSettingsTests
{
    /// <summary>
    /// The digit and space rows have the right length of sixteen, so they fail on their characters
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Short_key")]
    [InlineData("Seventeen_letters")]
    [InlineData("Has_digit_123456")]
    [InlineData("Has space_abcdef")]
    [InlineData("Non_ascii_letteré")]
    public void Bundle_key_must_be_sixteen_ascii_letters_or_underscores(string key)
    {
        Assert.Throws<ArgumentException>(() => FrameworkSettings.BundleKey = key);
    }

    [Fact]
    public void Default_bundle_key_is_a_valid_one()
    {
        Assert.Matches("^[A-Za-z_]{16}$", FrameworkSettings.BundleKey);
    }

    [Fact]
    public void Keys_cannot_change_once_the_storage_uses_them()
    {
        // Running the static constructors directly locks the keys without touching a file. The
        // lock lasts for the whole process, so the refusals above must hold in a locked state too.
        RuntimeHelpers.RunClassConstructor(typeof(ZEBFrame_XXTeaFile).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(ZEBFrame_EncryptionFile).TypeHandle);

        Assert.Throws<InvalidOperationException>(() => FrameworkSettings.XXTeaKey = "another key");
        Assert.Throws<InvalidOperationException>(() => FrameworkSettings.BundleKey = "Another_key_abcd");
        Assert.Equal("Olbd fsih sawm pats teh qeiut rdee bnak!~o~", FrameworkSettings.XXTeaKey);
    }
}
