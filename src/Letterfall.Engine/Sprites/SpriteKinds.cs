namespace Letterfall.Engine;

/// <summary>Paints one picture of a kind from its definition, with the typeface for any text in it.</summary>
public delegate void SpritePaint(Painter painter, SpriteDef def, Typeface face);

/// <summary>
/// The kinds of picture a sprite library can paint, registered by the game ("button", "keycap",
/// "portrait"…), and the named lists a definition may repeat over ("eachOf": "skins").
/// </summary>
public sealed class SpriteKinds
{
    readonly Dictionary<string, SpritePaint> painters = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlyList<string>> lists = new(StringComparer.Ordinal);

    public SpriteKinds Add(string kind, SpritePaint paint)
    {
        painters[kind] = paint;
        return this;
    }

    public SpriteKinds AddList(string name, IReadOnlyList<string> items)
    {
        lists[name] = items;
        return this;
    }

    public bool Knows(string kind) => painters.ContainsKey(kind);

    public SpritePaint? PainterOf(string kind) => painters.TryGetValue(kind, out var p) ? p : null;

    public IReadOnlyList<string>? List(string name) => lists.TryGetValue(name, out var l) ? l : null;
}
