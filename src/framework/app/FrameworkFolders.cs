namespace Corvane;

/// <summary>One hall's framework folders, behind <see cref="Util.dataPath"/> and its neighbours; each ends with "/" (the log file excepted).</summary>
internal sealed class FrameworkFolders
{
    public string Data = "";
    public string Www = "";
    public string User = "";
    public string LogFile = "";
}
