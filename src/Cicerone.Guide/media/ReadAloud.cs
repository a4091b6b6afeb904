using System.Diagnostics;
using Cicerone.Engine;

namespace Cicerone.Guide.Media;

/// <summary>
/// A page's title and text spoken by espeak-ng, for a visitor who cannot read the screen: the program
/// is found by absolute path in the system's folders and started with an argument list (no shell);
/// the text goes in on standard input, the speech comes out as a WAV file of our own, which plays
/// through the narration bar like any narration.
/// </summary>
public static class ReadAloud
{
    /// <summary>Characters spoken of one page; the rest is left out.</summary>
    public const int MaxSpokenCharacters = 4_000;
    /// <summary>How long espeak-ng may take for one page.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The espeak-ng voice of a language; null for one it has no voice for.</summary>
    public static string? VoiceOf(string? language) => language switch
    {
        "rs" or "sr" => "sr",
        "arb" or "ar" => "ar",
        "en" => "en",
        "de" or "fr" or "it" or "es" or "ru" or "hr" or "bs" or "mk" or "sl" or "hu" or "ro" or "el" or "tr" => language,
        _ => null,
    };

    /// <summary>The text as spoken: cut to its limit, control characters as spaces.</summary>
    public static string Spoken(string text)
    {
        if (text.Length > MaxSpokenCharacters) text = text[..MaxSpokenCharacters];
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (char.IsControl(chars[i]) && chars[i] != '\n') chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>
    /// Speaks <paramref name="text"/> in a voice into <paramref name="wavFile"/>, off the frame loop;
    /// null when it worked, else why not (no espeak-ng, a failure, the time ran out).
    /// </summary>
    public static string? Speak(string voice, string text, string wavFile)
    {
        var program = SystemPrograms.Find("espeak-ng");
        if (program == null) return $"no espeak-ng in {string.Join(", ", SystemPrograms.Folders)}";
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", voice, "-w", wavFile, "--stdin" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        if (process == null) return "espeak-ng did not start";
        // What it prints is not needed, but must be read so a full pipe cannot stall it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(Spoken(text));
        process.StandardInput.Close();
        if (!process.WaitForExit(Timeout))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return $"espeak-ng took longer than {Timeout.TotalSeconds:0} s";
        }
        Task.WaitAll(output, errors);
        if (process.ExitCode != 0) return $"espeak-ng ended with {process.ExitCode}: {LogText.Quote(errors.Result.Trim())}";
        return File.Exists(wavFile) && new FileInfo(wavFile).Length > 44 ? null : "espeak-ng gave no speech";
    }
}
