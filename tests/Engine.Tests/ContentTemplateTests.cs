/*
 * Builds templates into live objects and checks the result: field values, "@" references, nesting
 * with overrides, wake order and what survives a faulty template. Each test gets its own Resources
 * and a Scene that uses it; Make loads and instantiates a fixture, and Get fetches a component
 * from the tree it returns. The memory sink serves both ways: sound fixtures must leave it empty,
 * and broken ones must name their faults in it.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public sealed class ContentTemplateTests : IDisposable
{
    readonly MemoryLogSink log = new();
    readonly Resources resources;
    readonly Scene scene;

    public ContentTemplateTests()
    {
        ComponentTypes.Register(typeof(Probe).Assembly);
        Log.AddSink(log);
        Log.Quiet = true;
        resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        scene = new Scene { Resources = resources };
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = false;
        scene.Clear();
    }

    /// <summary>
    /// A failed load passes null on to Instantiate, which returns null in turn, so a missing or
    /// malformed fixture stops at the assertion here.
    /// </summary>
    GameObject Make(string path)
    {
        var go = scene.Instantiate(resources.LoadTemplate(path));
        Assert.NotNull(go);
        return go!;
    }

    /// <summary>
    /// An empty path means the object itself; otherwise names are joined by slashes, as in
    /// "Body/Head". Separate assertions tell a missing object from a missing component.
    /// </summary>
    static T Get<T>(GameObject go, string path = "") where T : Component
    {
        var t = path.Length == 0 ? go.Transform : go.Transform.Find(path);
        Assert.NotNull(t);
        var c = t!.GameObject.GetComponent<T>();
        Assert.NotNull(c);
        return c!;
    }

    [Fact]
    public void A_colour_field_takes_the_name_of_a_registered_colour()
    {
        var named = Template.Parse("""{ "components": [ { "type": "Probe", "fields": { "tint": "Tomato" } } ] }""", "Test/Named", resources)!;
        // Problems is filled while parsing, before anything is instantiated.
        Assert.Empty(named.Problems);
        Assert.Equal(TestColors.Tomato, Get<Probe>(scene.Instantiate(named)!).tint);

        var typo = Template.Parse("""{ "components": [ { "type": "Probe", "fields": { "tint": "Tomatoe" } } ] }""", "Test/Typo", resources)!;
        Assert.Contains(typo.Problems, p => p.Contains("Probe.tint") && p.Contains("colour name"));
        // The misspelt name costs only its own field: the template still parses and builds, and
        // tint keeps its default.
        Assert.Equal(default, Get<Probe>(scene.Instantiate(typo)!).tint);
    }

    [Fact]
    public void Values_of_every_kind_are_set()
    {
        var go = Make("Prefabs/Test/Values");
        Assert.Equal("Values", go.Name);
        Assert.Equal("Player", go.Tag);
        Assert.Equal("Prefabs/Test/Values", go.TemplatePath);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        // Compared by distance because a rotation built from degrees carries rounding error.
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-5f, "turned 90° about y");

        var p = Get<Probe>(go);
        Assert.Equal(2.5f, p.speed);
        Assert.Equal(7, p.count);
        Assert.True(p.flag);
        Assert.Equal("hello", p.label);
        // Angry is 5 although it is the second member, so mixing up position and value would show.
        Assert.Equal(Mood.Angry, p.mood);
        Assert.Equal(Mood.Angry, p.moodByNumber);
        Assert.Equal(Parts.A | Parts.C, p.flags);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        // A dot product near 1 means the same rotation with the same sign; comparing the
        // components exactly would trip over rounding.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 0, 90), p.rot) > 0.9999f);
        Assert.Equal(Color.FromBytes(255, 128, 0), p.tint);
        Assert.Equal(Color.FromBytes(0, 0, 0, 128), p.tintAlpha);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), p.tintArray);
        Assert.Equal(new[] { 1f, 2.5f, 3f }, p.numbers);
        Assert.Equal(new[] { Mood.Calm, Mood.Angry }, p.moods);
        Assert.Equal(new[] { "a", "b" }, p.words);
        // Power is a property, so the loader has to set properties as well as fields.
        Assert.Equal(9, p.Power);
        Assert.NotNull(p.settings);
        Assert.Equal(1.5f, p.settings!.gap);
        Assert.Equal(new[] { 1, 2 }, p.settings.steps);
        Assert.Equal(4f, p.point.x);
        Assert.Equal(5f, p.point.y);
        // The field holds the loaded template itself, ready to be instantiated later, not an
        // object built from it.
        Assert.Equal("Prefabs/Test/Child", p.spawn?.Path);

        // Find must reach inactive children too, since Hidden is switched off.
        var hidden = go.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("Finish", hidden.Tag);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Instances_do_not_share_lists()
    {
        var a = Get<Probe>(Make("Prefabs/Test/Values"));
        var b = Get<Probe>(Make("Prefabs/Test/Values"));
        // If instances got the template's own list, b would now count 4 numbers; the settings
        // object is tested the same way through gap.
        a.numbers.Add(99);
        a.settings!.gap = 0;
        Assert.Equal(3, b.numbers.Count);
        Assert.Equal(1.5f, b.settings!.gap);
    }

    [Fact]
    public void References_reach_objects_transforms_and_components_of_the_same_instance()
    {
        var go = Make("Prefabs/Test/Refs");
        var p = Get<Probe>(go);
        var body = go.Transform.Find("Body")!;
        var head = go.Transform.Find("Body/Head")!;
        // The field's type decides what a reference binds to. Head appears as a GameObject in
        // target, as its Probe in other and, through the interface type, as its Marker in marker.
        Assert.Same(head.GameObject, p.target);
        Assert.Same(body, p.anchor);
        Assert.Same(head.GameObject.GetComponent<Probe>(), p.other);
        Assert.Same(body.GameObject.GetComponent<MeshRenderer>(), p.renderer);
        Assert.Same(go, p.self);
        Assert.Same(head.GameObject.GetComponent<Marker>(), p.marker);
        // Lists and arrays of references must keep the order written in the template.
        Assert.Equal(new[] { body.GameObject, head.GameObject, go }, p.targets);
        Assert.Equal(new[] { p, head.GameObject.GetComponent<Probe>() }, p.probes);

        // A second instance points into itself, never into the first.
        var other = Get<Probe>(Make("Prefabs/Test/Refs"));
        Assert.NotSame(p.target, other.target);
        // Being a different object is not enough; the target must also lie beneath the second
        // instance's own root.
        Assert.True(other.target!.Transform.IsChildOf(other.Transform));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Nested_templates_take_overrides_and_extra_components_and_children()
    {
        var level = Make("Prefabs/Test/Nested");
        var monster = level.Transform.Find("Monster")!.GameObject;
        var girl = level.Transform.Find("Girl")!.GameObject;

        // The root of a nested instance keeps the path of the template it came from, while the
        // outer root carries the outer path.
        Assert.Equal("Prefabs/Test/Child", monster.TemplatePath);
        Assert.Equal("Prefabs/Test/Nested", level.TemplatePath);
        Assert.Equal(new Vector3(-2, 0, 0), monster.Transform.LocalPosition);
        Assert.Equal("Enemy", monster.Tag);
        Assert.Equal("Girl", girl.Tag);

        // The nested template's own values and references stay inside its instance.
        var monsterProbe = Get<Probe>(monster);
        // Monster keeps the speed of 1 from Child, while Girl overrides it with 3. Girl's label is
        // still "child", so an override changes the named fields and leaves the rest.
        Assert.Equal(1f, monsterProbe.speed);
        Assert.Same(monster.Transform.Find("Body/Head")!.GameObject, monsterProbe.target);

        // The instance's component gets the new values, not a second copy; a new type is added.
        var girlProbes = girl.GetComponents<Probe>();
        Assert.Single(girlProbes);
        Assert.Equal(3f, girlProbes[0].speed);
        Assert.Equal("child", girlProbes[0].label);
        Assert.NotNull(girl.GetComponent<Marker>());
        Assert.NotNull(girl.Transform.Find("Extra"));

        // Overrides by child path: pose, activity, fields, name, and added children.
        var head = girl.Transform.Find("Torso/Head");
        Assert.NotNull(head);
        // Once the part is renamed, the old name must find nothing; otherwise a second copy would
        // have been added beside it.
        Assert.Null(girl.Transform.Find("Body"));
        Assert.NotNull(girl.Transform.Find("Torso/Arm"));
        Assert.Equal(new Vector3(0, 2, 0), head!.LocalPosition);
        Assert.False(head.GameObject.ActiveSelf);
        Assert.Equal("girl head", head.GameObject.GetComponent<Probe>()!.label);
        // Monster comes from the same Child template, so its unchanged label shows that Girl's
        // overrides were not written into the shared template.
        Assert.Equal("head", monster.Transform.Find("Body/Head")!.GameObject.GetComponent<Probe>()!.label);

        // The girl's own reference, made inside the child template, follows the renamed part.
        Assert.Same(head.GameObject, girlProbes[0].target);

        // References of the outer template reach into the instances.
        var root = Get<Probe>(level);
        Assert.Null(root.target); // "@Girl/Body/Head": Body was renamed Torso
        Assert.Equal(new[] { monster, girl }, root.targets);
        // The outer reference reaches the merged Probe on Girl, which only holds if the override
        // was applied to that component rather than to a new one.
        Assert.Same(girlProbes[0], root.other);
        Assert.True(log.Contains("dangling reference \"@Girl/Body/Head\""));
    }

    [Fact]
    public void A_variant_is_a_whole_template_built_on_another()
    {
        var go = Make("Prefabs/Test/Variant");
        // The root takes the variant's name and path, not those of the template it builds on,
        // while values it does not override, such as the label, are inherited.
        Assert.Equal("Variant", go.Name);
        Assert.Equal("Prefabs/Test/Variant", go.TemplatePath);
        Assert.Equal("Enemy", go.Tag);
        var p = Get<Probe>(go);
        Assert.Equal(9f, p.speed);
        Assert.Equal("child", p.label);
        // A reference inherited from the base must point into this instance, just as in a direct
        // one.
        Assert.Same(go.Transform.Find("Body/Head")!.GameObject, p.target);
        Assert.Equal(new Vector3(0, 5, 0), go.Transform.Find("Body/Head")!.LocalPosition);
        Assert.Same(go.Transform.Find("Body"), p.anchor);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Broken_parts_are_logged_with_the_path_and_the_rest_is_built()
    {
        var go = Make("Prefabs/Test/Broken");
        var p = Get<Probe>(go);
        // A good value beside the faults must still arrive, and the bad ones leave their fields at
        // the defaults checked next.
        Assert.Equal("kept", p.label);
        Assert.Equal(0, p.count);
        Assert.Equal(Mood.Calm, p.mood);
        Assert.Null(p.target);
        Assert.Same(go.Transform.Find("Body"), p.anchor);
        Assert.Equal(Vector3.Zero, p.v3);
        Assert.NotNull(go.Transform.Find("Ghost"));
        // Neither the unknown names nor the setter that threw may leave the component disabled.
        Assert.True(p.IsActiveAndEnabled);

        string[] expected =
        {
            "unknown component 'NoSuchThing'",
            "unknown field 'speeed' on Probe",
            "Probe.count: expects a number",
            "'Furious' is not a Mood",
            "Probe.v3: expects an array",
            "unknown key 'colour'",
            "dangling reference \"@Nowhere\"",
            "nested template 'Prefabs/Test/NotThere' is missing",
            "setting Probe.Guarded: must not be negative",
        };
        foreach (var e in expected)
            Assert.True(log.Lines.Exists(l => l.Message.Contains(e) && l.Message.Contains("Prefabs/Test/Broken")), $"log lacks: {e}");
    }

    [Fact]
    public void Malformed_json_gives_null_and_a_log_line()
    {
        Assert.Null(resources.LoadTemplate("Prefabs/Test/Malformed"));
        // Instantiating the null result must be harmless: it returns null and leaves no root in
        // the scene, as the last assertion checks.
        Assert.Null(scene.Instantiate(resources.LoadTemplate("Prefabs/Test/Malformed")));
        Assert.True(log.Lines.Exists(l => l.Message.Contains("'Prefabs/Test/Malformed': malformed JSON")));
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void A_cycle_of_nested_templates_is_refused()
    {
        // CycleA holds B, and B would hold CycleA again. The build must stop there: B gets its
        // Leaf and one empty object in place of the repeat.
        var a = Make("Prefabs/Test/CycleA");
        var b = a.Transform.Find("B");
        Assert.NotNull(b);
        Assert.NotNull(b!.Find("Leaf"));
        Assert.Equal(2, b.ChildCount); // the refused instance is an empty placeholder
        Assert.Equal(0, b.GetChild(1).ChildCount);
        Assert.True(log.Contains("would contain itself"));
    }

    [Fact]
    public void A_template_nested_in_itself_under_another_spelling_is_built_once()
    {
        // The nested path is spelt differently from the one being built, so the cycle check has to
        // compare normalised paths. Comparing raw text would build one level more before noticing.
        var self = Make("Prefabs/Test/SelfNest");
        var inner = self.Transform.Find("Inner");
        Assert.NotNull(inner);
        Assert.Equal(0, inner!.ChildCount);
        Assert.Single(log.Lines, l => l.Message.Contains("would contain itself"));
    }

    [Fact]
    public void Positions_and_values_that_cannot_be_right_keep_their_defaults()
    {
        var go = Make("Prefabs/Test/Absurd");
        // One bad number rejects the whole vector, so the position stays at zero. The fixture's
        // 1e300 does not fit a float, while 2e6 does and is refused by the range limit. The
        // sibling Fine shows that ordinary positions still pass.
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, go.Transform.Find("Far")!.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Find("Fine")!.LocalPosition);
        var p = Get<Probe>(go);
        Assert.Equal((0f, Vector3.Zero), (p.speed, p.v3));
    }

    [Fact]
    public void Awake_sees_fields_and_the_whole_tree()
    {
        AwakeProbe.Woken.Clear();
        Make("Prefabs/Test/Order");
        // EarlyProbe comes first by its execution order, then parent before child. The root wakes
        // before its child yet already reads the child's label, so fields across the tree are set
        // before the first Awake.
        Assert.Equal(new[] { "early", "root->child", "child->root" }, AwakeProbe.Woken);

        var p = Get<Probe>(Make("Prefabs/Test/Refs"));
        // Label and speed are untouched defaults, the target is already bound to Head, and the
        // root already has its one child, Body.
        Assert.Equal("default|0|Head|1", p.seenAtAwake);
    }

    [Fact]
    public void A_template_under_a_parent_wakes_with_the_parent()
    {
        var holder = new GameObject(scene, "Holder");
        // The holder must be inactive before the template is built under it, or Awake would run
        // during Instantiate and the null check below would fail.
        holder.SetActive(false);
        var go = scene.Instantiate(resources.LoadTemplate("Prefabs/Test/Refs"), holder.Transform)!;
        Assert.Same(holder.Transform, go.Transform.Parent);
        var p = Get<Probe>(go);
        // The component exists but has not woken; activating the holder is what triggers Awake.
        Assert.Null(p.seenAtAwake);
        holder.SetActive(true);
        Assert.NotNull(p.seenAtAwake);
    }

    [Fact]
    public void Templates_parsed_from_text_work_without_a_content_folder()
    {
        // No Resources is passed, so the second argument serves only as a name, which comes back
        // as TemplatePath. The whole number 4 must also convert to the float field.
        var t = Template.Parse("""{ "name": "Inline", "components": [ { "type": "Probe", "fields": { "speed": 4 } } ] }""", "Inline/Test");
        var go = scene.Instantiate(t)!;
        Assert.Equal(4f, Get<Probe>(go).speed);
        Assert.Equal("Inline/Test", go.TemplatePath);
    }
}
