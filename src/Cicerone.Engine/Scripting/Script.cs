namespace Cicerone.Engine.Scripting;

/// <summary>What one line of a tour script asks for.</summary>
public enum ScriptVerb
{
    Frames,
    Wait,
    Idle,
    Tap,
    Press,
    Release,
    Back,
    Key,
    Type,
    Drag,
    Pinch,
    Screenshot,
    ExpectScreen,
    ExpectShown,
    ExpectHidden,
    ExpectText,
    ExpectLog,
    ExpectNoLog,
    Print,
    Quit,
}

/// <summary>
/// One parsed command. <see cref="Target"/> is a node name (a screen name for expect-screen);
/// <see cref="Text"/> a text or file name; <see cref="Count"/> the frame count or the K of tap;
/// <see cref="X"/>/<see cref="Y"/> seconds, drag distances or the pinch factor.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string? Target = null, string? Text = null, int Count = 1, float X = 0, float Y = 0);

/// <summary>A tour script: commands in file order, each knowing its line.</summary>
public sealed class Script
{
    public Script(IReadOnlyList<ScriptCommand> commands) => Commands = commands;
    public IReadOnlyList<ScriptCommand> Commands { get; }
}
