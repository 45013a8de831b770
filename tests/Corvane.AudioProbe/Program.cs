using Corvane.Engine;

// corvane audio probe: plays a 0.25 s tone of 440 Hz through the sound device for 1.25 s of real
// time. "once" plays it once; "loop" loops it and stops it at 0.75 s. Exit code 2: no device opened.
var scenario = args.Length > 0 ? args[0] : "once";
var root = Directory.CreateTempSubdirectory("corvane-probe-").FullName;
using var backend = new SoundOnlyBackend();
using (var world = new World(backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root }))
{
    if (world.Audio.SilentReason.Length > 0)
    {
        Console.WriteLine(world.Audio.SilentReason);
        return 2;
    }
    var frames = 44100 / 4;
    var tone = new float[frames];
    for (var i = 0; i < frames; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100);
    var source = world.CreateObject("speaker").AddComponent<AudioSource>();
    source.Clip = new AudioClip("tone", 44100, 1, tone);
    source.Loop = scenario == "loop";
    source.Play();
    var start = DateTime.UtcNow;
    while (DateTime.UtcNow - start < TimeSpan.FromSeconds(1.25))
    {
        if (source.Loop && DateTime.UtcNow - start > TimeSpan.FromSeconds(0.75)) source.Stop();
        world.Step();
        Thread.Sleep(5);
    }
}
Directory.Delete(root, recursive: true);
return 0;

/// <summary>The headless backend on the real clock, with raylib's sound device.</summary>
internal sealed class SoundOnlyBackend : IBackend
{
    private readonly HeadlessBackend _inner = new(16, 16, new SystemClock());
    private readonly RaylibAudioDevice _audio = RaylibAudioDevice.Open();

    public string Name => "sound only";
    public IClock Clock => _inner.Clock;
    public IRenderDevice Device => _inner.Device;
    public MediaCodecs Codecs => _inner.Codecs;
    public IAudioDevice Audio => _audio;
    public bool ShouldClose => false;
    public bool IsFocused => true;
    public bool IsMinimised => false;
    public void BeginFrame(InputSnapshot input) => _inner.BeginFrame(input);
    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => _inner.ApplyScreen(settings, unsupported);
    public void Present(bool drawn) { }

    public void Dispose()
    {
        _audio.Dispose();
        _inner.Dispose();
    }
}
