using System.Diagnostics;

namespace Corvane.Engine.Tests;

/// <summary>
/// The real sound device path: a probe process plays a 0.25 s tone of 440 Hz through raylib with
/// HOME pointing at a folder whose .asoundrc sends ALSA's default device, as 44.1 kHz stereo floats,
/// into a named pipe that this test reads. ALSA's null sink takes samples as fast as they come, so
/// the stream is mostly the device's own silence, and the mixer, asked for more whenever a buffer
/// was taken, runs ahead of the clock: the test counts the frames that carry sound.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private const int ToneFrames = 44100 / 4;
    private readonly string _home = Directory.CreateTempSubdirectory("corvane-alsa-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>Frames with sound, sign changes of the left channel among them, the loudest sample,
    /// and the frames of silence after the last sound.</summary>
    private readonly record struct Capture(long SoundFrames, long Crossings, float Peak, long SilenceAfter);

    private Capture Run(string scenario)
    {
        var pipe = Path.Combine(_home, "out.raw");
        Start("mkfifo", pipe).WaitForExit();
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), $$"""
            pcm.!default {
              type plug
              slave { pcm "capture"; format FLOAT_LE; rate 44100; channels 2 }
            }
            pcm.capture {
              type file
              slave.pcm "null"
              file "{{pipe}}"
              format "raw"
            }
            """);
        var reader = Task.Run(() => Read(pipe));
        using var probe = Start("dotnet", ProbePath(), scenario);
        Assert.True(probe.WaitForExit(60_000), "the probe did not finish within a minute");
        var output = probe.StandardOutput.ReadToEnd();
        if (!reader.IsCompleted)
        {
            // A probe that never opened the device leaves the reader waiting for a writer.
            using var unblock = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        Assert.True(probe.ExitCode == 0, $"the probe failed ({probe.ExitCode}): {output}");
        Assert.True(reader.Wait(60_000), "the pipe was not closed");
        return reader.Result;
    }

    private static Capture Read(string pipe)
    {
        using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var buffer = new byte[1 << 16];
        long sound = 0, crossings = 0, silenceAfter = 0;
        var peak = 0f;
        var last = 0f;
        int n, carry = 0;
        while ((n = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            n += carry;
            var whole = n / 8 * 8;
            var frames = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
            for (var i = 0; i < frames.Length; i += 2)
            {
                var left = frames[i];
                if (left == 0 && frames[i + 1] == 0)
                {
                    silenceAfter++;
                    continue;
                }
                silenceAfter = 0;
                sound++;
                peak = Math.Max(peak, Math.Abs(left));
                if (left * last < 0) crossings++;
                last = left;
            }
            carry = n - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
        return new Capture(sound, crossings, peak, silenceAfter);
    }

    private Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _home;
        info.Environment["PULSE_SERVER"] = "unix:/nonexistent";  // no sound server: ALSA's default device
        return Process.Start(info)!;
    }

    private static string ProbePath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var configuration = bin.Parent!.Name;
        return Path.GetFullPath(Path.Combine(bin.FullName, "../../../../Corvane.AudioProbe/bin", configuration, bin.Name, "Corvane.AudioProbe.dll"));
    }

    [Fact]
    public void Once_TheToneReachesTheDeviceWhole()
    {
        var c = Run("once");
        Assert.InRange(c.SoundFrames, ToneFrames - 50, ToneFrames + 50);
        Assert.InRange(c.Crossings * 44100.0 / c.SoundFrames / 2, 420, 460);  // 440 Hz
        Assert.InRange(c.Peak, 0.2f, 0.55f);  // the tone's 0.5, less the device's pan law
    }

    [Fact]
    public void Loop_PlaysOnPastTheClipUntilStopped()
    {
        var c = Run("loop");
        Assert.True(c.SoundFrames > 3 * ToneFrames, $"{c.SoundFrames} frames of sound: the clip did not loop");
        // Stopped at 0.75 s of 1.25: the device went on taking frames, all of them silent.
        Assert.True(c.SilenceAfter > 10 * RaylibAudioDevice.BufferFrames, $"{c.SilenceAfter} silent frames at the end: the stop did not hold");
        Assert.InRange(c.Crossings * 44100.0 / c.SoundFrames / 2, 420, 460);
    }
}
