using System.Numerics;
using BenchmarkDotNet.Attributes;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>
/// The cost of the gadgets' own components: one of every gadget, three characters and six
/// letters at rest on them, one virtual second (60 frames) headless, against the same scene with
/// the gadgets stripped to their bodies (rigid bodies, shapes and joints only). Sleeping is off so
/// every body costs what it costs while awake; "at work" also runs the door, glove and fan on their
/// own cycles. Steady-state frames should allocate nothing.
///   dotnet run -c Release --project tools/Bench -- --filter '*GadgetFrame*'
/// </summary>
[MemoryDiagnoser]
public class GadgetFrameBenchmarks
{
    const float Dt = 1f / 60;
    Scene scene = null!;

    [Params("bodies alone", "whole", "at work")]
    public string Gadgets { get; set; } = "whole";

    [GlobalSetup]
    public void Setup()
    {
        scene = GadgetScene.Build(Gadgets != "bodies alone", Gadgets == "at work");
        Console.WriteLine($"// gadgets {Gadgets}: {scene.Physics.BodyCount} bodies, "
                          + $"{scene.FindAll<Behaviour>().Count} behaviours");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Physics.Dispose();
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
    }

    [Benchmark(Description = "every gadget, 3 characters, 6 letters: one virtual second (60 frames)")]
    public void Second()
    {
        for (int i = 0; i < 60; i++) scene.RunFrame(Dt);
    }
}

/// <summary>One of every gadget template in a row on a floor, three characters and six released letters.</summary>
internal static class GadgetScene
{
    public static readonly string[] Templates =
    [
        "Bomb", "BombGroup", "ContactSwitch", "PushButton", "SlidingDoor", "Fan", "BoxingGlove", "Ball", "Plank",
        "SeeSaw", "Board", "CeilingBoard", "Spikes", "Cannon", "ArrowLauncher", "SpringBoard", "PivotPlank",
    ];

    public static Scene Build(bool gadgets, bool atWork, int seed = 1)
    {
        Log.Quiet = true;
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        Time.Reset();
        Rand.Seed(seed);
        ComponentTypes.Register(typeof(MyGameData).Assembly);
        var scene = new Scene { Resources = new Resources(Resources.FindContentRoot()) };
        LevelFile.Install(scene.Resources);
        scene.SetService<IPreferences>(new MemoryPreferences());
        MyGameData.Bind(scene);

        var floor = new GameObject(scene, "Floor") { Tag = Tags.Wall };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(90, 1, 4);

        var roots = new List<GameObject>();
        for (int i = 0; i < Templates.Length; i++)
        {
            var holder = new GameObject(scene, "At " + Templates[i]);
            holder.Transform.Position = new Vector3(-40 + i * 5f, 1.2f, 0);
            var root = scene.Instantiate(scene.Resources.LoadTemplate("Prefabs/Props/" + Templates[i]), holder.Transform)
                       ?? throw new InvalidOperationException("gadget " + Templates[i] + " does not load");
            roots.Add(root);
        }
        for (int c = 0; c < 3; c++)
        {
            var holder = new GameObject(scene, "At character " + c);
            holder.Transform.Position = new Vector3(-38.5f + c * 15f, 0, 0);
            scene.Instantiate(scene.Resources.LoadTemplate(c == 1 ? "Prefabs/Characters/Girl" : "Prefabs/Characters/Monster"), holder.Transform);
        }
        const string letters = "CATBOW";
        for (int l = 0; l < letters.Length; l++)
        {
            var letter = scene.Instantiate(scene.Resources.LoadTemplate("Prefabs/zimu2/" + letters[l]))
                         ?? throw new InvalidOperationException("letter " + letters[l] + " does not load");
            letter.Transform.Position = new Vector3(-30 + l * 11f, 4f, 0);
            letter.GetComponent<Rigidbody>()!.IsKinematic = false;
        }
        if (!gadgets)
            foreach (var root in roots)
                foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                    if (c is not (Transform or Rigidbody or Collider or JointBase)) scene.Destroy(c);

        if (atWork)
            foreach (var root in roots)
            {
                foreach (var door in root.GetComponentsInChildren<DoorSlidingProp>()) door.zidong = true;
                foreach (var glove in root.GetComponentsInChildren<QuanProps>()) { glove.zidong = true; glove.isOpen = true; }
                foreach (var fan in root.GetComponentsInChildren<Fengshan>()) fan.isZidong = true;
            }
        MyGameData.Instince.gameStage = GameStage.Gaming;
        // Everything wakes, the letters land and the pile settles.
        for (int i = 0; i < 240; i++) scene.RunFrame(1f / 60);
        scene.Physics.Jitter.AllowDeactivation = false;
        for (int i = 0; i < 60; i++) scene.RunFrame(1f / 60);
        return scene;
    }
}
