/*
 * Sends the first argument to a frame profile or to the marker video writer, which runs and
 * returns, and hands other command lines to BenchmarkDotNet's switcher over this assembly.
 */
using BenchmarkDotNet.Running;

namespace Cicerone.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "switch-frames")
        {
            SwitchFrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "limit-frames")
        {
            LimitFrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 2000);
            return;
        }
        if (args.Length > 0 && args[0] == "upload-frames")
        {
            UploadFrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 10);
            return;
        }
        if (args.Length > 0 && args[0] == "marker-frames")
        {
            // The options are looked for from the third argument on, so ROUNDS must be given
            // before them. `shots=out` yields `out`; without it null is passed, and no pictures
            // are saved.
            MarkerFrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 5, args.Skip(2).Contains("hide"),
                args.Skip(2).FirstOrDefault(a => a.StartsWith("shots=", StringComparison.Ordinal))?["shots=".Length..]);
            return;
        }
        // With fewer than four arguments the command falls through to the switcher.
        if (args.Length > 3 && args[0] == "marker-video")
        {
            var size = args[1].Split('x');
            ScaledMarkerVideo.Write(int.Parse(size[0]), int.Parse(size[1]), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
