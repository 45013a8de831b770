namespace Corvane.Engine;

/// <summary>An event an animation fires when its time passes <see cref="Time"/>, with the values the file gives it.</summary>
public sealed record SkeletonEventKey(float Time, string Name, int Int, float Float, string String);
