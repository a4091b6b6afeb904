using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cicerone.Engine.ScreenFormat;

// What a statement does, worked out once from its text and the types it names, then run on every build.

internal abstract class ValuePlan
{
    /// <summary>Needs the finished tree (node references): made after the whole file is built.</summary>
    public virtual bool Deferred => false;
    public abstract object? Make(Scope scope, Node at);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public override object? Make(Scope scope, Node at) => value;
}

internal sealed class ListPlan(Type elementType, bool array, ValuePlan[] items) : ValuePlan
{
    public override bool Deferred { get; } = items.Any(i => i.Deferred);
    public ValuePlan[] Items => items;

    public override object? Make(Scope scope, Node at)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) a.SetValue(items[i].Make(scope, at), i);
            return a;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var i in items) list.Add(i.Make(scope, at));
        return list;
    }
}

internal sealed class ResourcePlan(Func<Resources, string, object?> load, string path) : ValuePlan
{
    // A missing picture is null plus a log line, as everywhere in the resource store.
    public override object? Make(Scope scope, Node at) => load(scope.World.Resources, path);
}

internal sealed class RefPlan(string path, Type target, int line) : ValuePlan
{
    public override bool Deferred => true;

    public override object? Make(Scope scope, Node at)
    {
        var node = scope.Resolve(at, path, line);
        if (target == typeof(Node) || target == typeof(object)) return node;
        if (typeof(Transform).IsAssignableFrom(target))
        {
            if (target.IsInstanceOfType(node.Transform)) return node.Transform;
            throw scope.Error(line, $"node \"{path}\" is a 3D node and has no {target.Name}");
        }
        return Builder.FindComponent(node, target)
            ?? throw scope.Error(line, $"node \"{path}\" has no {target.Name}");
    }
}

/// <summary>A { ... } value: a fresh object of the type with the fields given.</summary>
internal sealed class ObjectPlan(Type type, MemberPlan[] members) : ValuePlan
{
    public override bool Deferred => false;
    public Type Type => type;
    public MemberPlan[] Members => members;

    public override object? Make(Scope scope, Node at)
    {
        var o = Activator.CreateInstance(type)!;
        foreach (var m in members) m.Apply(o, scope, at);
        return o;
    }
}

internal abstract class MemberPlan(int line)
{
    public int Line { get; } = line;
    public abstract void Apply(object target, Scope scope, Node at);
}

internal sealed class AssignPlan(int line, Member member, ValuePlan value) : MemberPlan(line)
{
    public ValuePlan Value => value;

    public override void Apply(object target, Scope scope, Node at)
    {
        if (!value.Deferred) { Set(target, value.Make(scope, at), scope); return; }
        scope.Defer(() => Set(target, value.Make(scope, at), scope));
    }

    private void Set(object target, object? v, Scope scope)
    {
        try
        {
            member.Set(target, v);
            if (v is Sprite picture && target is Component owner) owner.HoldPicture(picture);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // A property that refuses the value: say which line gave it.
            throw scope.Error(Line, $"{target.GetType().Name}.{member.Name} refused {Show(v)}: {e.InnerException.Message}");
        }
    }

    private static string Show(object? v) => v switch { null => "null", string s => "\"" + s + "\"", _ => v.ToString() ?? "" };
}

/// <summary>A list that the component owns and does not let be replaced: filled in place.</summary>
internal sealed class FillListPlan(int line, Member member, ListPlan value) : MemberPlan(line)
{
    public ListPlan Value => value;

    public override void Apply(object target, Scope scope, Node at)
    {
        if (!value.Deferred) Fill(target, scope, at); else scope.Defer(() => Fill(target, scope, at));
    }

    private void Fill(object target, Scope scope, Node at)
    {
        if (member.Get(target) is not IList list) throw scope.Error(Line, $"{target.GetType().Name}.{member.Name} is read-only and has no list to fill");
        list.Clear();
        foreach (var i in value.Items) list.Add(i.Make(scope, at));
    }
}

/// <summary>A { ... } value set on a member: changes the object that is there (a copy for a struct), or a new one.</summary>
internal sealed class NestedPlan(int line, Member member, Type type, MemberPlan[] members) : MemberPlan(line)
{
    public MemberPlan[] Members => members;

    public override void Apply(object target, Scope scope, Node at)
    {
        var o = member.Get(target);
        var fresh = o == null;
        o ??= Activator.CreateInstance(type)!;
        foreach (var m in members) m.Apply(o, scope, at); // a boxed struct is changed in its box
        if (fresh || type.IsValueType) member.Set(target, o);
    }
}

/// <summary><c>event += [path] Type.Method[(argument)]</c>: a declared handler on an event list.</summary>
internal sealed class BindPlan(int line, Member eventMember, Type listType, string? path, Type targetType, Func<object, Delegate> handler) : MemberPlan(line)
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> addDeclared = new();

    public override void Apply(object target, Scope scope, Node at)
    {
        var list = eventMember.Get(target);
        if (list == null)
        {
            if (!eventMember.CanWrite) throw scope.Error(Line, $"{target.GetType().Name}.{eventMember.Name} has no event list");
            list = Activator.CreateInstance(listType)!;
            eventMember.Set(target, list);
        }
        var add = addDeclared.GetOrAdd(listType, static t => t.GetMethod("AddDeclared")!);
        scope.Defer(() =>
        {
            var node = path == null ? at : scope.Resolve(at, path, Line);
            var c = Builder.FindComponent(node, targetType)
                ?? throw scope.Error(Line, $"node \"{path ?? node.Name}\" has no {targetType.Name}");
            add.Invoke(list, new object[] { handler(c) });
        });
    }
}

internal sealed class ComponentPlan(Type type, bool isTransform, MemberPlan[] members)
{
    public Type Type { get; } = type;
    public bool IsTransform { get; } = isTransform;
    public MemberPlan[] Members { get; } = members;
}

/// <summary>A layout word applied to a node; returns a complaint when it does not fit the node.</summary>
internal sealed class LayoutOp(Func<Node, string?> apply)
{
    public string? Apply(Node n) => apply(n);
}
