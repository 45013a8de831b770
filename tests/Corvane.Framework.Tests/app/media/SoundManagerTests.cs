/*
 * Runs the sound manager through Lua chunks in a started hall and checks the AudioSource
 * components that result. The constructor builds the bundle and starts the hall before each test,
 * because xunit makes a new instance of the class for each one, and Dispose ends it. A script
 * leaves its results in Lua globals, which LuaValue reads back, while the sources for music and
 * effects are looked up as named children of Main.
 */
using System.Buffers.Binary;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App.Media;

/// <summary>The sound manager from Lua, with clips in the hall's bundle "sound".</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly HallRun _hall = new();

    public SoundManagerTests()
    {
        _hall.File("hall/sound/click.wav", Wav()).File("hall/sound/music.wav", Wav());
        _hall.Start();
    }

    public void Dispose() => _hall.Dispose();

    private AudioSource Source(string objectName) =>
        Main.Inst.Transform.Find(objectName)!.SceneObject.GetComponent<AudioSource>()!;

    [Fact]
    public void Lua_plays_and_stops_an_extended_source_itself()
    {
        // The flags are globals, so LuaValue can read them once the chunk has ended. Playing and
        // stopping are both read inside one chunk, so no frame passes between a call and its
        // check.
        _hall.RunLua("local s = Corvane.SoundManager.PlayExtendSound('click', 1) s.Loop = true s:Play() playing = s.IsPlaying s:Stop() stopped = not s.IsPlaying");
        Assert.Equal((true, true), ((bool)_hall.LuaValue("playing")!, (bool)_hall.LuaValue("stopped")!));
    }

    [Fact]
    public void An_extended_source_takes_its_own_volume_until_the_effect_volume_is_set_again()
    {
        _hall.RunLua("Corvane.SoundManager.SetSoundVolume(0.5) extended = Corvane.SoundManager.PlayExtendSound('click', 1)");
        var extended = (AudioSource)_hall.LuaValue("extended")!;
        // The volume is the 1 passed in, not the 0.5 set before, and the source comes back idle:
        // the caller has to start it.
        Assert.Equal((1f, false), (extended.Volume, extended.IsPlaying));
        Assert.Equal(0.5f, Source("effectAudio").Volume);

        _hall.RunLua("Corvane.SoundManager.SetSoundVolume(0.25)");
        // Setting the effect volume reaches sources already handed out: this one goes from 1 to
        // 0.25.
        Assert.Equal(0.25f, extended.Volume);

        _hall.RunLua("Corvane.SoundManager.StopExtendSound(extended)");
        _hall.Step();
        Assert.False(extended.IsAlive);
    }

    [Fact]
    public void Background_music_loops_at_the_music_volume_and_stopping_removes_its_clip()
    {
        // False as the second argument means stop. Nothing has played yet, so this covers stopping
        // an idle source.
        _hall.RunLua("Corvane.SoundManager.PlayBacksound('music', false)");
        var music = Source("musicAudio");
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);

        _hall.RunLua("Corvane.SoundManager.SetBackMusicVolume(0.4) Corvane.SoundManager.PlayBacksound('music', true)");
        Assert.Equal((true, true, 0.4f), (music.IsPlaying, music.Loop, music.Volume));
        Assert.NotNull(music.Clip);

        _hall.RunLua("Corvane.SoundManager.PlayBacksound('music', false)");
        Assert.Equal((false, null), (music.IsPlaying, music.Clip));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_a_foreign_source_is_not_stopped()
    {
        _hall.RunLua("Corvane.SoundManager.PlaySound('nothing', 1) missing = Corvane.SoundManager.PlayExtendSound('nothing', 1)");
        Assert.Null(_hall.LuaValue("missing"));
        // One component on the object shows that the failed PlayExtendSound call left no second
        // source behind.
        Assert.Single(Main.Inst.Transform.Find("effectAudio")!.SceneObject.Components.OfType<AudioSource>());

        // This source was made directly on its own object, not by PlayExtendSound, so the manager
        // has to leave it alone.
        var foreign = _hall.World.CreateObject("foreign").AddComponent<AudioSource>();
        Corvane.ZEBFrame_SoundManager.StopExtendSound(foreign);
        _hall.Step();
        Assert.True(foreign.IsAlive);
    }

    // One second of 8-bit mono silence at 8 kHz.
    private static byte[] Wav()
    {
        const int data = 8000;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + 8000 - 8 = 8036.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), 8000);
        // Bytes per second are rate times channels times bytes per sample: 8000 * 1 * 1. The block
        // size below is 1 for the same reason.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), 8);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), data);
        // Samples of 8 bits are unsigned in WAV, so silence is the midpoint 128 and not 0.
        file.AsSpan(44).Fill(128);
        return file;
    }
}
