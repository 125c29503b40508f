using System.Text.Json;
using System.Text.Json.Nodes;

namespace Letterfall.Game;

/// <summary>
/// Expands a compact level into the template tree the game builds: the root with its
/// <c>levelData</c> (monster count and slot count derived from the file), the items as nested
/// templates in file order, the slot row with one frame per slot, and the hint last.
/// </summary>
public static class LevelTemplate
{
    /// <summary>What an item kind expands to: its template, default name, the component its own keys set, required keys.</summary>
    public sealed record ItemKind(string? Template, string DefaultName, string? Component,
        IReadOnlyDictionary<string, string> Keys, IReadOnlyList<string> Required, bool Placed = true);

    static readonly string[] NoKeys = Array.Empty<string>();

    public static readonly IReadOnlyDictionary<string, ItemKind> Kinds = new Dictionary<string, ItemKind>(StringComparer.Ordinal)
    {
        ["island"] = new("Prefabs/Level/Island", "Island", "IslandGround",
            Same("seed", "width", "depth", "thickness", "flowers", "pebbles"), new[] { "at" }),
        ["block"] = new("Prefabs/Level/Block", "Block", "LevelBlock",
            Same("size", "look", "radius", "friction", "bounciness"), new[] { "at", "size", "look" }),
        ["monster"] = new("Prefabs/Characters/Monster", "Monster", "CharacterLook",
            new Dictionary<string, string> { ["skin"] = "Skin" }, new[] { "at" }),
        ["girl"] = new("Prefabs/Characters/Girl", "Girl", "CharacterLook", Same(), new[] { "at" }),
        ["hint"] = new("Prefabs/Level/Hint", "Hint", null, Same("text"), new[] { "text" }, Placed: false),
        // Any template by path: a gadget, a prop, a piece of scenery.
        ["template"] = new(null, "", null, Same("template"), new[] { "template" }),
    };

    // The view the slot row is laid out for: the game scene's main camera at (0, 1.8, -30) looking
    // along +z, on a 540 x 960 portrait screen. The row lies on the plane z = 0 (its plane distance is
    // the camera's distance to it); other screens scale it with the camera, as the frames always did.
    const float CameraX = 0f, CameraY = 1.8f, CameraDistance = 30f;
    const int ReferenceWidth = 540, ReferenceHeight = 960;
    const string SlotTemplate = "Prefabs/Level/Slot";

    static Dictionary<string, string> Same(params string[] keys) => keys.ToDictionary(k => k, k => k, StringComparer.Ordinal);

    /// <summary>The template tree of a level that <see cref="LevelFile.Read"/> accepted.</summary>
    public static JsonObject Build(LevelFile level)
    {
        var hint = level.Items.FirstOrDefault(i => i.Kind == "hint");
        var data = new JsonObject
        {
            ["weizhiData"] = "@SlotRow#weizhi",
            ["MonsterNum"] = level.Monsters,
            ["MainCameraFieldOfView"] = level.Source.TryGetProperty("fov", out var fov) ? Copy(fov) : levelData.DefaultFieldOfView,
            ["beixuanZM"] = new JsonArray(level.Keys.Select(k => (JsonNode?)k).ToArray()),
        };
        if (hint is not null) data["tishi"] = $"@{hint.Name}/Text#Text";
        data["world"] = level.World;

        var children = new JsonArray();
        foreach (var item in level.Items.Where(i => i.Kind != "hint")) children.Add(Item(item));
        children.Add(SlotRow(level));
        if (hint is not null) children.Add(Item(hint));

        return new JsonObject
        {
            ["name"] = level.Name,
            ["components"] = new JsonArray(Component("levelData", data)),
            ["children"] = children,
        };
    }

    /// <summary>
    /// Where a slot frame goes on the slot row so that the letter hung below it lands on the world
    /// point (x, y) after the controller's cut: aimed at the middle of the cut step, so rounding on
    /// the way through the camera never moves it into the next step.
    /// </summary>
    public static (double X, double Y) SlotCanvasPoint(double x, double y, float fieldOfView)
    {
        CameraCon.FieldOfViewFor(fieldOfView, ReferenceWidth, ReferenceHeight, out float half);
        double pixelsPerUnit = weizhi.LayerScaleFor(ReferenceHeight);
        double worldPerUnit = 2 * CameraDistance * Math.Tan(half) / ReferenceHeight * pixelsPerUnit;
        return ((Middle(x) - CameraX) / worldPerUnit, (Middle(y) + GameCon.LetterDrop - CameraY) / worldPerUnit);
    }

    static double Middle(double v) => v == 0 ? 0 : v + Math.Sign(v) * 0.5 / GameCon.CutPerUnit;

    static JsonObject SlotRow(LevelFile level)
    {
        var frames = new JsonArray();
        var slots = new JsonArray();
        for (int i = 0; i < level.Slots.Count; i++)
        {
            var (x, y) = SlotCanvasPoint(level.Slots[i].X, level.Slots[i].Y, level.FieldOfView);
            frames.Add($"@SlotRow/Slot{i}#Image");
            slots.Add(new JsonObject
            {
                ["template"] = SlotTemplate,
                ["name"] = $"Slot{i}",
                ["components"] = new JsonArray(Component("RectTransform", new JsonObject { ["AnchoredPosition"] = new JsonArray(x, y) })),
            });
        }
        return new JsonObject
        {
            ["name"] = "SlotRow",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "RectTransform" },
                Component("Canvas", new JsonObject { ["RenderMode"] = "ScreenSpaceCamera", ["PlaneDistance"] = CameraDistance, ["DrawBehindScene"] = true }),
                Component("weizhi", new JsonObject { ["weizhiNum"] = level.Slots.Count, ["weizhiPoss"] = frames })),
            ["children"] = slots,
        };
    }

    static JsonObject Item(LevelItem item)
    {
        var kind = Kinds[item.Kind];
        var src = item.Source;
        var node = new JsonObject { ["template"] = kind.Template ?? src.GetProperty("template").GetString() };
        if (item.Name.Length > 0) node["name"] = item.Name;
        if (src.TryGetProperty("at", out var at))
        {
            var p = new JsonArray(at.EnumerateArray().Select(e => (JsonNode?)Copy(e)).ToArray());
            if (p.Count == 2) p.Add(0);
            node["position"] = p;
        }
        if (src.TryGetProperty("rotation", out var rotation)) node["rotation"] = Copy(rotation);
        if (src.TryGetProperty("scale", out var scale)) node["scale"] = Copy(scale);

        var components = new JsonArray();
        if (kind.Component is not null)
        {
            var own = new JsonObject();
            foreach (var prop in src.EnumerateObject())
                if (kind.Keys.TryGetValue(prop.Name, out var field)) own[field] = Copy(prop.Value);
            // Many characters share a level's screen: they draw with the lighter meshes.
            if (kind.Component == "CharacterLook") own["LowDetail"] = true;
            if (own.Count > 0) components.Add(Component(kind.Component, own));
        }
        if (src.TryGetProperty("fields", out var fields))
            foreach (var c in fields.EnumerateObject()) components.Add(Component(c.Name, (JsonObject)Copy(c.Value)!));
        if (components.Count > 0) node["components"] = components;

        var overrides = src.TryGetProperty("overrides", out var o) ? (JsonObject)Copy(o)! : new JsonObject();
        if (item.Kind == "hint")
            overrides["Text"] = new JsonObject
            {
                ["components"] = new JsonObject { ["Text"] = new JsonObject { ["text"] = src.GetProperty("text").GetString() } },
            };
        if (overrides.Count > 0) node["overrides"] = overrides;
        return node;
    }

    static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    static JsonNode? Copy(JsonElement value) => JsonNode.Parse(value.GetRawText());
}
