using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Sound for Lua: one looping background track, one-shot effects at the effect volume, and extended
/// effect sources that Lua plays and stops itself. Clips come from the bundle "sound" through the
/// asset cache; the sources sit on two objects under Main, so they outlive scene changes.
/// </summary>
public static class ZEBFrame_SoundManager
{
    // The running hall's sources and volumes.
    private static AppHallState Session => AppHallState.Current;

    /// <summary>Creates the two sound objects under Main, and the list of extended sources, when missing.</summary>
    internal static void Inst()
    {
        // A source made again (its object went with a world that ended) keeps the volume set before.
        if (!EngineObject.Exists(Session.MusicSource))
        {
            Session.MusicSource = Main.Inst.World.CreateObject("musicAudio", Main.Inst.Transform).AddComponent<AudioSource>();
            Session.MusicSource.Volume = Session.MusicVolume;
        }
        if (!EngineObject.Exists(Session.EffectSource))
        {
            Session.EffectParent = Main.Inst.World.CreateObject("effectAudio", Main.Inst.Transform);
            Session.EffectSource = Session.EffectParent.AddComponent<AudioSource>();
            Session.EffectSource.Volume = Session.EffectVolume;
            Session.ExtendedSources = [];
        }
    }

    internal static AudioClip? LoadAudioClip(string name) => ZEBFrame_ResourceManager.LoadAsset<AudioClip>("sound", name);

    /// <summary>Starts the background track <paramref name="name"/> looping, or stops it when <paramref name="canPlay"/> is false.</summary>
    public static void PlayBacksound(string name, bool canPlay)
    {
        Inst();
        var audio = Session.MusicSource!;
        if (canPlay)
        {
            try
            {
                audio.Loop = true;
                audio.Clip = LoadAudioClip(name);
                audio.Volume = Session.MusicVolume;
                audio.Play();
            }
            catch (Exception e)
            {
                Util.Log("播放音效异常:" + name + "--" + e.Message);
            }
        }
        else if (audio.Clip is not null)
        {
            audio.Stop();
            audio.Clip = null;
        }
    }

    /// <summary>Plays <paramref name="name"/> once; it is heard at the effect volume times <paramref name="volumn"/>.</summary>
    public static void PlaySound(string name, float volumn)
    {
        Inst();
        try
        {
            var clip = LoadAudioClip(name);
            if (clip is null) return;
            Session.EffectSource!.PlayOneShot(clip, volumn);
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e.Message);
        }
    }

    /// <summary>
    /// A new source for <paramref name="name"/> at the volume <paramref name="volumn"/> (not scaled by the
    /// effect volume), not playing yet; null when the clip is missing.
    /// </summary>
    public static AudioSource? PlayExtendSound(string name, float volumn)
    {
        Inst();
        try
        {
            var clip = LoadAudioClip(name);
            if (clip is null) return null;
            var source = Session.EffectParent!.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volumn;
            Session.ExtendedSources!.Add(source);
            return source;
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e.Message);
            return null;
        }
    }

    /// <summary>Destroys an extended source; a source this manager did not make is left alone.</summary>
    public static void StopExtendSound(AudioSource audio)
    {
        if (Session.ExtendedSources is null || !Session.ExtendedSources.Remove(audio)) return;
        EngineObject.Destroy(audio);
    }

    public static void SetBackMusicVolume(float value)
    {
        Inst();
        Session.MusicVolume = value;
        Session.MusicSource!.Volume = value;
    }

    /// <summary>The effect volume, which also becomes the volume of every extended source.</summary>
    public static void SetSoundVolume(float value)
    {
        Inst();
        Session.EffectVolume = value;
        Session.EffectSource!.Volume = value;
        foreach (var source in Session.ExtendedSources!)
            if (EngineObject.Exists(source)) source.Volume = value;
    }
}
