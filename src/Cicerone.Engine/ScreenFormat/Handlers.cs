/*
 * Turns a reflected method into a factory that takes a target object and returns a delegate bound
 * to it, in the shape the event calls. Where that shape differs from the method's own, a generic
 * helper is closed over the types once, outside the returned lambda; the lambda then binds the
 * target and invokes the helper, which wraps the bound delegate in a closure. Reflection is spent
 * while building, so raising the event only runs the closure.
 */
using System.Reflection;

namespace Cicerone.Engine.ScreenFormat;

/// <summary>Handlers for event lists, typed so an event passes its value without boxing or reflection.</summary>
internal static class Handlers
{
    /// <summary>
    /// The helpers are looked up as private statics by name: making one public turns its lookup
    /// into null, and overloading one makes it ambiguous.
    /// </summary>
    private static readonly MethodInfo FixedM = typeof(Handlers).GetMethod(nameof(FixedOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo FixedIgnoringM = typeof(Handlers).GetMethod(nameof(FixedIgnoringOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo IgnoringM = typeof(Handlers).GetMethod(nameof(IgnoringOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WidenM = typeof(Handlers).GetMethod(nameof(WidenOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Func<object, Delegate> Plain(MethodInfo m) => t => Delegate.CreateDelegate(typeof(Action), t, m);

    public static Func<object, Delegate> Ignoring(MethodInfo m, Type passed)
    {
        var g = IgnoringM.MakeGenericMethod(passed);
        return t => (Delegate)g.Invoke(null, new object[] { Delegate.CreateDelegate(typeof(Action), t, m) })!;
    }

    public static Func<object, Delegate> Typed(MethodInfo m, Type passed, Type parameter)
    {
        if (parameter == passed) return t => Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(passed), t, m);
        var g = WidenM.MakeGenericMethod(passed, parameter);
        var actionP = typeof(Action<>).MakeGenericType(parameter);
        return t => (Delegate)g.Invoke(null, new object[] { Delegate.CreateDelegate(actionP, t, m) })!;
    }

    public static Func<object, Delegate> Fixed(MethodInfo m, Type parameter, object? value)
    {
        var g = FixedM.MakeGenericMethod(parameter);
        var actionP = typeof(Action<>).MakeGenericType(parameter);
        // Invoke turns a null value into the default when the parameter is a value type.
        return t => (Delegate)g.Invoke(null, new[] { Delegate.CreateDelegate(actionP, t, m), value })!;
    }

    public static Func<object, Delegate> FixedIgnoring(MethodInfo m, Type passed, Type parameter, object? value)
    {
        var g = FixedIgnoringM.MakeGenericMethod(passed, parameter);
        var actionP = typeof(Action<>).MakeGenericType(parameter);
        return t => (Delegate)g.Invoke(null, new[] { Delegate.CreateDelegate(actionP, t, m), value })!;
    }

    private static Action FixedOf<P>(Action<P> a, P value) => () => a(value);
    private static Action<T> FixedIgnoringOf<T, P>(Action<P> a, P value) => _ => a(value);
    private static Action<T> IgnoringOf<T>(Action a) => _ => a();
    /// <summary>
    /// The constraint makes MakeGenericMethod throw for unrelated types: string to object passes,
    /// int to long does not.
    /// </summary>
    private static Action<T> WidenOf<T, P>(Action<P> a) where T : P => v => a(v);
}
