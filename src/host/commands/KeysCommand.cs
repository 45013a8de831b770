/*
 * Creates a signing key pair and writes it as two text files, one key to a line, then prints the
 * public key as the setting a hall needs. An existing private key is never replaced: the run ends
 * with exit code 1 instead.
 */
using System.CommandLine;

namespace Corvane.Host;

/// <summary>
/// `corvane keys new DIR`: a key pair for signing content catalogues: DIR/content.key (the private key, readable by
/// its owner only) and DIR/content.pub, and the line the hall's buildsettings.json needs.
/// </summary>
internal static class KeysCommand
{
    public const string PrivateFile = "content.key";
    public const string PublicFile = "content.pub";

    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "The folder to write content.key and content.pub into (made when missing)" };
        var create = new Command("new", "Make a key pair that signs the content server's catalogue") { folder };
        create.SetAction(parsed => New(parsed.GetValue(folder)!, Console.Out, Console.Error));
        return new Command("keys", "Keys for signing module content") { create };
    }

    public static int New(string folder, TextWriter output, TextWriter error)
    {
        var privatePath = Path.Combine(folder, PrivateFile);
        // Checked before a pair is made, so the usual refusal comes with its own explanation and
        // touches nothing.
        if (File.Exists(privatePath))
        {
            error.WriteLine($"corvane keys: {privatePath} exists; a new key would make every hall that trusts it refuse new catalogues");
            return 1;
        }
        var (privateKey, publicKey) = ContentKeys.Create();
        try
        {
            Directory.CreateDirectory(folder);
            // CreateNew throws an IOException if the file has appeared since the check above, so
            // the key is still not overwritten.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The mode applies as the file is created, so it is never briefly readable by others.
            // Setting it on Windows would throw.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(privatePath, options))
            using (var writer = new StreamWriter(file))
            {
                writer.WriteLine(privateKey);
            }
            // Written after the private key, so a failure there leaves an existing content.pub as
            // it was; this call replaces one.
            File.WriteAllText(Path.Combine(folder, PublicFile), publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"corvane keys: cannot write the keys into '{folder}': {e.Message}");
            return 1;
        }
        output.WriteLine($"wrote {privatePath} (keep it private) and {Path.Combine(folder, PublicFile)}");
        output.WriteLine($"the hall's buildsettings.json: \"contentKey\": \"{publicKey}\"");
        return 0;
    }
}
