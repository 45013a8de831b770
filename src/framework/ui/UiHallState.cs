using Corvane.Lua;

/// <summary>One hall's part of the UI components: the emoji table its texts share and the tween hooks of development runs.</summary>
internal sealed class UiHallState
{
    /// <summary>The running hall's part (a blank one when no hall runs).</summary>
    public static UiHallState Current { get; set; } = new();

    /// <summary>The emoji table, loaded by the first layout of an <see cref="EmojiText"/> that has one.</summary>
    public Dictionary<string, EmojiInfo>? EmojiIndex;

    /// <summary>A layout without a table was reported (once per hall).</summary>
    public bool MissingEmojiTableReported;

    /// <summary>Development runs: told of every tween made.</summary>
    public Action<ZEBFrame_Sway>? TweenMade;

    /// <summary>Development runs: told of each script function a tween will call.</summary>
    public Action<ZEBFrame_Sway, LuaFunction>? TweenFunctionTaken;
}
