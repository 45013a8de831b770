namespace Corvane.Engine;

/// <summary>The keys of a slot's colour (r, g, b, a a key, each 0..1), replacing the setup colour.</summary>
public sealed record SlotColorTimeline(int Slot, KeyFrames Keys);
