/*
 * Starts the built game as a child process on a Linux machine with no playback device and checks
 * that it falls back to offline mixing without device errors. The test first decides whether the
 * machine fits, then gives RunGame a throwaway data directory and judges the exit code and the
 * joined output it returns.
 */
using System.Diagnostics;

namespace Shell.Tests.Audio;

public class GameAudioStartTests
{
    [SkippableFact]
    public async Task The_game_on_a_machine_without_a_sound_device_mixes_offline_with_one_line_and_no_device_errors()
    {
        // ALSA names playback nodes like pcmC0D0p and capture nodes with a final c, so a machine
        // with just a microphone still counts as having no device. The directory is tested first
        // because enumerating a missing one throws.
        bool device = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*D*p").Any();
        Skip.If(device || !OperatingSystem.IsLinux(), "the line is about Linux machines without a sound device");
        // The program is built beside the tests, in the configuration they were built in.
        string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(game), game + " is missing");
        string data = Directory.CreateTempSubdirectory("game-audio").FullName;
        try
        {
            (int code, string all) = await RunGame(game, data);
            Assert.Equal(0, code);
            Assert.Single(all.Split('\n'), l => l.Contains("audio is mixed offline"));
            Assert.DoesNotContain("ALSA", all);
            Assert.DoesNotContain("Failed to initialize playback device", all);
            Assert.Contains("shell stopped after 120 frames", all);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static async Task<(int Code, string Output)> RunGame(string game, string data)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("120");
        psi.Environment["XDG_DATA_HOME"] = data;
        using Process p = Process.Start(psi)!;
        // Standard error is drained while standard output is read, since a full error pipe would
        // stall the child and this method with it.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true); // hung: fail rather than wait
            throw;
        }
        return (p.ExitCode, output + await err);
    }
}
