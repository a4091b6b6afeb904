namespace Cicerone.Engine;

/// <summary>Thrown inside the model readers when a file breaks a rule or a limit; its message is the one log line.</summary>
internal sealed class ModelRefused(string message, bool wholeModel = false) : Exception(message)
{
    /// <summary>A limit of the whole model was passed: nothing of it is shown, not even without the file that passed it.</summary>
    public bool WholeModel { get; } = wholeModel;
}
