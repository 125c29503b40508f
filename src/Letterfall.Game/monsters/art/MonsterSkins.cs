using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Puts a skin of the <see cref="SkinCatalogue"/> on a monster rig.</summary>
public static class MonsterSkins
{
    /// <summary>Puts skin <paramref name="skinIndex"/> (0..11) on a monster; bad input is logged and ignored.</summary>
    public static void Apply(GameObject characterRoot, int skinIndex)
    {
        if (!characterRoot.IsAlive())
        {
            Log.Warn("MonsterSkins.Apply: the character is gone");
            return;
        }
        if (SkinCatalogue.At(skinIndex) is null)
        {
            Log.Warn($"MonsterSkins.Apply: no skin {skinIndex} (0..{SkinCatalogue.Count - 1}) for '{characterRoot.Name}'");
            return;
        }
        var look = characterRoot.GetComponent<CharacterLook>() ?? characterRoot.AddComponent<CharacterLook>();
        look.SetSkin(skinIndex);
    }
}
