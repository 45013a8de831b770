namespace Corvane;

/// <summary>How far a module download has come: bytes (of every file the module needs), speed and files.</summary>
public sealed record ModuleProgress(long BytesDone, long BytesTotal, double BytesPerSecond, int FilesDone, int FilesTotal)
{
    /// <summary>0..1.</summary>
    public double Fraction => BytesTotal > 0 ? Math.Min(1, (double)BytesDone / BytesTotal) : 1;
}
