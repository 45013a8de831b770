namespace Corvane.Engine;

/// <summary>
/// A stable identifier of this installation: 32 hexadecimal digits made at random on first use
/// and kept in "device-id.txt" in the persistent data folder. It reveals nothing about the
/// machine, and a new data folder gives a new identifier.
/// </summary>
internal static class DeviceIdentity
{
    public const string FileName = "device-id.txt";

    public static string LoadOrCreate(string persistentDataPath)
    {
        var path = Path.Combine(persistentDataPath, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
        }
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(persistentDataPath);
        File.WriteAllText(path, id);
        return id;
    }
}
