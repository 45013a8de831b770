namespace Corvane;

/// <summary>
/// One module a content server offers: its name, its version (the UTC time it was packed), the bytes of all its
/// files, the MD5 of its list file (which names every file with its MD5 and size) and the oldest hall version it runs on.
/// </summary>
public sealed record CatalogueEntry(string Name, string Version, long SizeBytes, string ListMd5, string MinHallVersion);
