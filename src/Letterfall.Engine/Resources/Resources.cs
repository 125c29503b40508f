namespace Letterfall.Engine;

/// <summary>Finds templates, sprites and clips under content/ by the paths the game uses. (Filled in by the content layer.)</summary>
public class Resources
{
    public static readonly Resources Empty = new();

    public virtual Template? LoadTemplate(string path) => null;
}
