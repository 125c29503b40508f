namespace Letterfall.Engine;

/// <summary>A template loaded by path: an object tree to instantiate. (Filled in by the content layer.)</summary>
public sealed class Template
{
    public string Path { get; init; } = "";

    internal GameObject Instantiate(Scene scene, Transform? parent) => new(scene, Path, parent);
}
