/*
 * Checks that libasound's messages end up in the game's log and not on the terminal, at two
 * levels. One test loads the library into the test process, routes its errors to a recording sink
 * and provokes one with a direct native call. The other starts the game against an ALSA
 * configuration without devices and reads its stderr and log file afterwards. Both ask Asound for
 * the library first and return early when there is none.
 */
using System.Runtime.InteropServices;
using Vellmora.Desktop.Audio;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Audio;

public sealed unsafe class AlsaErrorsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Zero stands for both "not Linux" and "library not loadable"; a caller that gets it passes
    /// without asserting.
    /// </summary>
    private static nint Asound() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib) ? lib : 0;

    [Fact]
    public void An_error_of_libasound_reaches_the_log_with_its_place_and_not_the_terminal()
    {
        var lib = Asound();
        if (lib == 0) return;
        var log = new RecordingLogSink();
        Assert.True(AlsaErrors.Route(log));
        // Opening a device no configuration names makes libasound report "Unknown PCM".
        var open = (delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)NativeLibrary.GetExport(lib, "snd_pcm_open");
        nint pcm = 0;
        // The native side reads up to a zero byte, hence the written \0; fixed keeps the bytes in
        // place during the call.
        var name = "vellmora_no_such_device\0"u8;
        int result;
        fixed (byte* n = name) result = open(&pcm, n, 0, 0);

        Assert.True(result < 0, "the device was opened");
        var line = log.lines.Find(l => l.line.Contains("Unknown PCM")).line;
        Assert.NotNull(line);
        // The %s is expected literally, since the format text is logged without its argument
        // filled in. The source line may be any number, so it isn't tied to one build of
        // libasound.
        Assert.Matches(@"^ALSA: Unknown PCM %s \(pcm\.c:\d+, snd_pcm_open\w*", line);
    }

    /// <summary>
    /// A configuration that names no device is a machine without a sound card to libasound: the game
    /// plays silently, stderr stays clear of libasound's lines and the log says once why.
    /// </summary>
    [DisplayFact]
    public void Without_a_sound_device_the_window_keeps_stderr_clean_and_the_log_says_so_once()
    {
        if (Asound() == 0) return;
        var config = temp.File("no-devices.conf");
        File.WriteAllText(config, "# no pcm, no card\n");
        var data = temp.File("data");

        var (code, stdout, stderr) = GameProcess.Run(["--data-dir", data, "--hidden", "--skip-splash", "--screenshot", temp.File("shot.png"), "--after", "0.2"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.DoesNotContain("ALSA lib", stderr);
        // Equality on the whole trimmed stream, so one extra line from any source fails here.
        Assert.Equal("vellmora: no sound device could be opened; playing silently (the log says why).", stderr.Trim());
        var logged = File.ReadAllLines(Path.Combine(data, "vellmora.log"));
        Assert.Contains(logged, l => l.Contains("ALSA: Unknown PCM"));
        Assert.Single(logged, l => l.Contains("Audio: no sound device could be opened"));
    }
}
