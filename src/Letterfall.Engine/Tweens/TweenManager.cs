namespace Letterfall.Engine;

/// <summary>Runs the scene's tweens in step 5 of the frame. (Filled in by the tween layer.)</summary>
public sealed class TweenManager : ISceneSystem
{
    public void OnFrame(float dt) { }
}
