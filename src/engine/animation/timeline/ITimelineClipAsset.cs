namespace Corvane.Engine;

/// <summary>
/// A clip asset a timeline file names by type ("asset": type name): the timeline makes it, sets its fields from the
/// file, and asks it for the playable that carries what a track's mixer applies while the clip is active.
/// </summary>
public interface ITimelineClipAsset
{
    object CreatePlayable();
}
