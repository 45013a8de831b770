namespace IO;

/// <summary>One hall's part of the network bridge: its main-thread queue and its started tags.</summary>
internal sealed class BridgeHallState
{
    /// <summary>The running hall's part (a blank one when no hall runs).</summary>
    public static BridgeHallState Current { get; set; } = new();

    /// <summary>The hall's <see cref="UiLoop"/>, set when the component is created.</summary>
    public UiLoop? Loop;

    /// <summary>True from the queue's first frame until it is destroyed.</summary>
    public bool LoopActive;

    /// <summary>The started tags and their connections.</summary>
    public readonly Dictionary<string, ZEBFrame_ClientData> Tags = new();
}
