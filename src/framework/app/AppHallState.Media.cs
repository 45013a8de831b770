using Corvane.Engine;

namespace Corvane;

// The hall's sound: the background and effect sources under Main and their volumes.
internal sealed partial class AppHallState
{
    internal float MusicVolume { get; set; } = 1;
    internal float EffectVolume { get; set; } = 1;
    internal AudioSource? MusicSource { get; set; }
    internal AudioSource? EffectSource { get; set; }
    internal SceneObject? EffectParent { get; set; }
    internal List<AudioSource>? ExtendedSources { get; set; }
}
