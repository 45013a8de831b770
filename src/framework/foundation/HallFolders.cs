namespace Corvane;

/// <summary>One hall's folders, behind <see cref="FrameworkFolders"/>; each is empty until it is set.</summary>
internal sealed class HallFolders
{
    /// <summary>The running hall's folders (a blank set when no hall runs).</summary>
    public static HallFolders Current { get; set; } = new();

    public string Data = "";
    public string Assets = "";
    public string User = "";
    public string LogFile = "";

    /// <summary>True once any folder was set.</summary>
    public bool IsSet => Data.Length + Assets.Length + User.Length + LogFile.Length > 0;
}
