using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A gadget's own mechanical noise (a crack, a twang, a boing), played straight on the scene's
/// output rather than raised on the hub, and only while the player has sound on.
/// </summary>
internal static class GadgetSound
{
    public static void Play(Component owner, string path, float volume = 1f)
    {
        if (!MyGameData.Instince.isSound) return;
        Audio.PlayOneShot(owner.Scene, path, volume);
    }
}
