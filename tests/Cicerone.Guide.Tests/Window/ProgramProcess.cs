using System.Diagnostics;

namespace Cicerone.Guide.Tests.Window;

/// <summary>Starts the built program as its own process, in a scratch folder with its own config and state folders.</summary>
public sealed class ProgramProcess : IDisposable
{
    public ProgramProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cicerone-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The working folder of the run; scripts and screenshots go here.</summary>
    public string Folder { get; }

    public string SettingsDir => Path.Combine(Folder, "settings");

    /// <summary>Variables added to the program's environment.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Cicerone.dll");

    /// <summary>The small program that draws the back-end calls no guide page uses yet.</summary>
    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Cicerone.WindowProbe.dll");

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs the program with the arguments; under xvfb-run when a window is wanted and there is no display.</summary>
    public Result Run(bool window, params string[] args) => RunDll(ProgramDll, window, args);

    public Result RunDll(string dll, bool window, params string[] args)
    {
        var dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window && !WindowTests.HasDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1200x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        foreach (var (name, value) in Environment) psi.Environment[name] = value;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
