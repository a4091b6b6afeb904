using System.Reflection;
using System.Runtime.CompilerServices;
using Cicerone.Engine;
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Core;

/// <summary>
/// What a fresh process would otherwise compile on the frame of its first tap, done on the thread pool
/// once the first page has settled. The program runs as one ReadyToRun composite, so almost all of its
/// code is compiled ahead; what a first tap still compiled were the markup conversion's expressions
/// (built by the engine that does not backtrack on first use, with the framework's generic code over
/// its own value types: most of an info or article page's first tap) and the few methods of our own
/// that ReadyToRun leaves to the JIT (the 3D pages' vector maths). Only those are readied here.
/// Nothing here touches a world or the application's state.
/// </summary>
internal static class FirstTapWarmup
{
    public static Task Start() => Task.Run(Warm);

    private static void Warm()
    {
        BBCodeHelper.BBCodeToRTF("[b]a[/b] [i]b[/i] [size=40]c[/size] [color=#102030]d[/color]");
        // Types whose methods a first tap ran compiled by the JIT (the rest of their methods are only bound).
        foreach (var type in new[] { typeof(Camera), typeof(Transform), typeof(Scene3DSystem), typeof(DragMouseOrbit), typeof(RotateCamera3D) })
            Prepare(type);
        if (typeof(Scene).GetMethod(nameof(Scene.CreateLayout)) is { } layout) Prepare(layout);
        StartTrace.Mark("first tap's code ready");
    }

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            Prepare(method);
        }
        foreach (var ctor in type.GetConstructors(all))
            if (!ctor.IsStatic) Prepare(ctor);
    }

    private static void Prepare(MethodBase method)
    {
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        // A method the runtime will not prepare ahead (one it makes itself) is compiled when first called, as before.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
    }
}
