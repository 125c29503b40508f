/*
 * Builds the game scene through the fixture and inspects it without playing a level. Wiring is
 * checked by reflection over the public fields of each listed component type, so a newly added
 * field is covered without touching the test. The remaining tests check which screens start open,
 * how cameras, canvas and managers are set up, that the canvas scale holds on several screen
 * shapes, and that the UI templates build without reported problems.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The game scene template: every screen and manager is there and wired, and it starts on the home screen.</summary>
public sealed class ScreensSceneTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    // Fields that are run-time state or may be empty by design.
    static readonly HashSet<string> NotWired = new()
    {
        "jianpan.zimu", "BQCon.targets", "BQCon.biaoqings",
    };

    /// <summary>
    /// Each type becomes a case of its own. A type listed here needs at least one instance outside
    /// the level's characters, or its case fails.
    /// </summary>
    public static TheoryData<Type> WiredComponents => new()
    {
        typeof(UICon), typeof(gameUI), typeof(homeUI), typeof(Option), typeof(Shop), typeof(ShopMonsterCon),
        typeof(SuccessUI), typeof(MonsterFilled), typeof(GetSkin), typeof(ChangeSkin), typeof(duanwang),
        typeof(SthPanel), typeof(jianpan), typeof(BQCon), typeof(UICameraFit), typeof(ClickBinding),
    };

    [Theory]
    [MemberData(nameof(WiredComponents))]
    public void Every_reference_field_of_the_screens_is_wired(Type type)
    {
        f.Game();
        // The level's own characters (a monster's ChangeSkin dresses itself) are not screens.
        var all = f.Scene.FindAll<Component>(includeInactive: true)
            .Where(c => c.GetType() == type && c.GetComponentInParent<levelData>() is null).ToList();
        // Without this check a type missing from the scene would pass, as the loop below would
        // have nothing to look at.
        Assert.NotEmpty(all);
        var missing = new List<string>();
        foreach (var component in all)
        {
            // Covers public instance fields only; private fields and properties are not looked at.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Exceptions are keyed as type name, dot, field name, so renaming either one
                // brings the field back under the check.
                if (NotWired.Contains(type.Name + "." + field.Name)) continue;
                var value = field.GetValue(component);
                string where = $"{component.GameObject.Name}.{type.Name}.{field.Name}";
                if (typeof(Component).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(GameObject))
                {
                    if (value is null) missing.Add(where);
                }
                else if (value is IList list && field.FieldType != typeof(string))
                {
                    // Arrays come here too, since they implement IList. A list of buttons with one
                    // null entry adds one line to the report.
                    if (list.Count == 0) missing.Add(where + " (empty)");
                    foreach (var item in list) if (item is null) missing.Add(where + " (a null entry)");
                }
            }
        }
        // Gaps are gathered over all instances first, so that one failure lists them together.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_scene_starts_on_the_home_screen_with_every_other_screen_hidden()
    {
        f.Game();
        var router = f.Find<UICon>();
        Assert.True(router.home!.GameObject.ActiveInHierarchy);
        var hidden = new Component?[] { router.game, router.shop, router.success, router.getSkin, router.fail, router.dw, router.banquan };
        // The screen's own flag is tested, not its state in the hierarchy, so an inactive parent
        // cannot hide a screen that was left open.
        foreach (var screen in hidden) Assert.False(screen!.GameObject.ActiveSelf, screen.GameObject.Name + " starts open");
        Assert.False(f.Find<homeUI>().Option!.GameObject.ActiveSelf);
        Assert.True(f.Scene.Find("Review")!.ActiveInHierarchy);
        Assert.NotNull(f.Scene.Find("Services"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("Scenes/Game", StringComparison.Ordinal));
    }

    [Fact]
    public void Cameras_light_canvas_and_managers_are_set_up()
    {
        f.Game();
        var main = Camera.MainOf(f.Scene);
        Assert.NotNull(main);
        Assert.False(main!.Orthographic);
        Assert.NotNull(main.GetComponent<CameraCon>());
        Assert.True(Vector3.Distance(Vector3.UnitZ, main.Transform.Forward) < 1e-4f, "the scene camera looks along +z");
        // With the view along +z, a position below -10 puts the origin in front of the camera.
        Assert.True(main.Transform.Position.Z < -10);

        var canvas = f.Find<UICon>().GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.True(canvas.WorldCamera!.Orthographic);
        // gameUI and BQCon must hold the very camera the canvas is drawn with, so identity is
        // compared here.
        Assert.Same(canvas.WorldCamera, f.Find<gameUI>().uiCamera);
        Assert.Same(canvas.WorldCamera, f.Find<BQCon>().UIcamera);
        Assert.Equal(new Vector2(720, 1300), canvas.GetComponent<shipei>()!.referenceResolutoin);
        // Laid out for the 9:16 play frame, 720 units across.
        Assert.Equal(new Vector2(720, 1280), canvas.GetComponent<CanvasScaler>()!.ReferenceResolution);

        Assert.Single(f.Scene.FindAll<Light>());
        Assert.NotNull(f.Scene.FindFirst<GameCon>());
        Assert.NotNull(f.Scene.FindFirst<MySound>());
        var ribbons = f.Find<CaidaiLizi>().GetComponent<ParticleEffect>()!;
        Assert.Equal(ParticleKind.Ribbons, ribbons.Kind);
        Assert.False(ribbons.IsPlaying);
    }

    [Fact]
    public void Canvas_units_are_ui_world_units_on_every_screen_shape()
    {
        // Width to height is 0.5625 (9:16), about 0.46 and 0.75: the design shape, a narrower one
        // and a wider one.
        foreach (var (w, h) in new[] { (540, 960), (1080, 2340), (1200, 1600) })
        {
            f.Scene.Screen.SetSize(w, h);
            // The game is started once, in the first round, with the size already set. Later
            // rounds resize the running scene, and the frames below let the layout follow.
            if (f.Scene.FindFirst<UICon>(true) is null) f.Game();
            f.Frame();
            f.Frame();
            var canvas = f.Find<UICon>().GetComponent<Canvas>()!;
            var scale = canvas.Transform.LossyScale;
            Assert.Equal(1f, scale.X, 3);
            Assert.Equal(1f, scale.Y, 3);
        }
    }

    [Theory]
    [InlineData("UI/zimu")]
    [InlineData("UI/biaoqing")]
    [InlineData("UI/shopCard")]
    public void The_ui_templates_build_cleanly(string path)
    {
        var problems = ContentCheck.CheckTemplate(f.Scene.Resources, path);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
