using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// Models as the program reads them: every model a template names goes through the program's own
/// managed reader, with its limits and the files the model names, and a model page's model is held
/// against the view it opens in.
/// </summary>
internal sealed class ModelCheck
{
    /// <summary>A model shown smaller than this part of the view at the start distance is a speck.</summary>
    public const float SmallestPart = 1f / 20;

    private readonly Resources resources;
    private readonly Dictionary<string, (ModelData? Data, string? Error)> read = new(StringComparer.Ordinal);

    public ModelCheck(Resources resources) => this.resources = resources;

    /// <summary>The model at a path (no extension), read once; null when the guide has no such file.</summary>
    public (ModelData? Data, string? Error)? Read(string modelPath)
    {
        if (read.TryGetValue(modelPath, out var known)) return known;
        var file = resources.FindFile(modelPath, ModelReader.Extensions, FileKind.Model, out var refused);
        if (file == null)
            return refused ? read[modelPath] = (null, $"is refused: not a regular file of the guide, or over {GuideFile.MaxBytes(FileKind.Model)} bytes") : null;
        var data = ModelReader.Read(file, resources, out var error);
        return read[modelPath] = (data, error);
    }

    /// <summary>
    /// Why a model of this size would not show well at the camera's start distance, with the scale that
    /// fits; null when it fits. <paramref name="size"/> is its largest extent in the file's units.
    /// </summary>
    public static string? Fit(float size, float scale, float distance, float fieldOfView)
    {
        if (!(size > 0) || !(scale > 0)) return null;
        var view = 2 * distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        var shown = size * scale;
        if (shown >= view * SmallestPart && shown <= view) return null;
        var fits = Math.Clamp(Round(view / 2 / size), Immersive.ModelScene.MinScale, Immersive.ModelScene.MaxScale);
        var how = shown < view * SmallestPart ? "smaller than a twentieth of the view" : "larger than the whole view";
        return $"is {Number(size)} across in its file's units: at scale {Number(scale)} it shows {how} ({Number(view)} units high at the start distance of {Number(distance)}); " +
               $"a scale near {Number(fits)} fits (the document's <scale>, or the template's scale line)";
    }

    /// <summary>The largest extent of a model's bounds.</summary>
    public static float Size(ModelData model)
    {
        var d = model.BoundsMax - model.BoundsMin;
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    // Two significant digits: a scale an author would write.
    private static float Round(float value)
    {
        if (!(value > 0)) return value;
        var digits = MathF.Floor(MathF.Log10(value)) - 1;
        var unit = MathF.Pow(10, digits);
        return MathF.Round(value / unit) * unit;
    }

    private static string Number(float value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
