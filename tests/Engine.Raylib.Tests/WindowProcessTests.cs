/*
 * Starts the probe as a child process and judges it by its exit code and printed output. The
 * display test runs it with no display, while the sound test plays a short generated clip under
 * two ALSA configurations. Each test instance has a temp folder of its own, made in the
 * constructor and deleted in Dispose.
 */
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>How the window program behaves without a display and with or without a sound card.</summary>
public sealed class WindowProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "battlegrid-raylib-tests", Guid.NewGuid().ToString("N"));

    public WindowProcessTests()
    {
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// A plain Fact, since this test starts no virtual display and so needs no Xvfb.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_with_an_error_code()
    {
        (int code, string output) = ProbeRun.Run(["--scene", "picture", "--frames", "5"], virtualDisplay: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(WindowHost.ExitNoDisplay, code);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line may mention a display, and that same line must carry both suggestions
        // checked next.
        string line = Assert.Single(lines, l => l.Contains("display", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.DoesNotContain("Exception", output);
    }

    /// <summary>
    /// The first configuration makes ALSA's null device the default, which accepts sound without
    /// hardware; the empty one defines no device. PULSE_SERVER names a socket that does not exist,
    /// so a sound server on the machine cannot change the outcome.
    /// </summary>
    [WindowTheory]
    [InlineData("pcm.!default { type null }\n", "sound card", false)]
    [InlineData("", "silent", true)]
    public void A_clip_plays_to_its_end_on_the_sound_card_or_silently_without_one(string alsaConfig, string device, bool silent)
    {
        string clip = Path.Combine(folder, "beep.wav");
        WaveFile.WriteTone(clip, seconds: 0.3f);
        string config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, alsaConfig);

        (int code, string output) = ProbeRun.Run(["--scene", "sound", "--clip", clip, "--frames", "1200"],
            environment: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:/nonexistent" });

        Assert.True(code == 0, output);
        Assert.Contains("sound started on " + device, output);
        Assert.Contains("sound ended on " + device, output);
        // The fallback must be announced once, not on every frame or clip, and not at all when a
        // device opened.
        int silentLines = output.Split('\n').Count(l => l.Contains("runs silent"));
        Assert.Equal(silent ? 1 : 0, silentLines);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
