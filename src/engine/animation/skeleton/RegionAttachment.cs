namespace Corvane.Engine;

/// <summary>
/// A rectangle of the skeleton's sprite sheet drawn on its slot's bone: <see cref="Width"/> by <see cref="Height"/>
/// skeleton units, centred at (<see cref="X"/>, <see cref="Y"/>) in the bone's space and turned by
/// <see cref="Rotation"/> degrees. The sheet region is in sheet pixels, origin at the sheet's top left.
/// </summary>
public sealed record RegionAttachment(string Name, int RegionX, int RegionY, int RegionWidth, int RegionHeight,
    float X, float Y, float Width, float Height, float Rotation);
