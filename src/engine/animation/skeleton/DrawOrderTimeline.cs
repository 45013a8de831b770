namespace Corvane.Engine;

/// <summary>
/// The order slots draw in from each key's time on: each key lists every slot index once, first drawn first.
/// Before the first key the setup order holds.
/// </summary>
public sealed record DrawOrderTimeline(float[] Times, int[][] Orders);
