/*
 * Starts or stops the particle effect on its own object as OnLiziPlay is raised with true or
 * false, and does nothing without one.
 */
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>CaidaiLizi: the celebration ribbons of the success screen.</summary>
public sealed class CaidaiLizi : Behaviour
{
    public override void Awake() => MyDelegate.OnLiziPlay.Subscribe(OnLiziPlay);

    public void OnLiziPlay(bool play)
    {
        var effect = GetComponent<ParticleEffect>();
        if (effect is null) return;
        if (play) effect.Play();
        else effect.Stop();
    }
}
