namespace quillnet;

/// <summary>Slot counts and masks of the timing wheel's levels.</summary>
public static class TimerConstant
{
    public const int TvnBits = 6;
    public const int TvnSize = 1 << TvnBits;
    public const int TvrBits = 8;
    public const int TvrSize = 1 << TvrBits;
    public const int TvnMask = TvnSize - 1;
    public const int TvrMask = TvrSize - 1;
}
