using Letterfall.Engine;

namespace Letterfall.Game.Tests;

static class TestStore
{
    /// <summary>Binds the game data to <paramref name="store"/> through a scene's services, as the host does.</summary>
    public static void Bind(IPreferences store)
    {
        var scene = new Scene();
        scene.SetService(store);
        MyGameData.Bind(scene);
    }
}
