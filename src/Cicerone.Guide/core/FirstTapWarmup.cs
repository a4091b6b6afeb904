using System.Reflection;
using System.Runtime.CompilerServices;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Core;

/// <summary>
/// What a fresh process would otherwise do on the frame of its first tap, done on the thread pool
/// once the first page has settled: the code of the program and its engine readied (ReadyToRun code
/// bound, the rest compiled), and the markup conversion's expressions built, which the engine that
/// does not backtrack makes on first use. Nothing here touches a world or the application's state.
/// </summary>
internal static class FirstTapWarmup
{
    public static Task Start() => Task.Run(Warm);

    private static void Warm()
    {
        BBCodeHelper.BBCodeToRTF("[b]a[/b] [i]b[/i] [size=40]c[/size] [color=#102030]d[/color]");
        Prepare(typeof(FirstTapWarmup).Assembly);
        Prepare(typeof(Cicerone.Engine.World).Assembly);
        Cicerone.Engine.StartTrace.Mark("first tap's code ready");
    }

    private static void Prepare(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                // A method the runtime will not prepare ahead (one it makes itself) is compiled when first called, as before.
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
            }
            foreach (var ctor in type.GetConstructors(all))
            {
                if (ctor.IsStatic) continue;
                try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
            }
        }
    }
}
