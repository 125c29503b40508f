using System.Text;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Lets the showroom play every sound from the keyboard, to judge them in place: A, B, C… play
/// the sounds in name order, 1 the menu loop, 2 the play loop, 0 stops the music. The keys are
/// written to the log when the board starts.
/// </summary>
public sealed class SoundBoard : Behaviour
{
    IReadOnlyList<string> sounds = Array.Empty<string>();

    public override void Awake()
    {
        sounds = new SoundBank(Scene.Resources.ContentRoot).Paths;
        var ui = UISystem.Of(Scene);
        if (ui.KeyRouter is null) ui.KeyRouter = OnKey;
        var keys = new StringBuilder("sound board:");
        for (int i = 0; i < sounds.Count && i < 26; i++) keys.Append(' ').Append((char)('A' + i)).Append('=').Append(sounds[i]);
        keys.Append(" 1=").Append(MyMusic.MenuLoop).Append(" 2=").Append(MyMusic.PlayLoop).Append(" 0=music off");
        Log.Info(keys.ToString());
    }

    Button? OnKey(char key)
    {
        if (key >= 'A' && key <= 'Z' && key - 'A' < sounds.Count) Audio.PlayOneShot(Scene, sounds[key - 'A']);
        else if (key == '1') Loop(MyMusic.MenuLoop);
        else if (key == '2') Loop(MyMusic.PlayLoop);
        else if (key == '0') Scene.GetService<IAudioOutput>()?.SetMusic(null, 0.5f);
        return null;
    }

    void Loop(string path) => Audio.LoadMusic(Scene, path, (output, clip) => output.SetMusic(clip, 1f));
}
