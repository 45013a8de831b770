namespace Corvane.Engine;

/// <summary>
/// A place on a bone where one attachment at a time is drawn, tinted by <see cref="Color"/>. Slots draw in the order of
/// <see cref="SkeletonData.Slots"/> unless an animation changes the draw order. <see cref="Attachment"/> is the setup
/// pose's attachment, or null for none.
/// </summary>
public sealed record SlotData(string Name, int Bone, Color Color, string? Attachment);
