namespace Letterfall.Engine;

/// <summary>The scene's rigid-body world on Jitter2. (Filled in by the physics layer.)</summary>
public sealed class PhysicsWorld : ISceneSystem
{
    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public void OnFixedStep(float dt) { }
}
