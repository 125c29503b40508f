namespace Letterfall.Game;

/// <summary>JianProps: an arrow launcher. A switch shoots its arrow (jian) once per attempt.</summary>
public sealed class JianProps : Props
{
    // Template data.
    public Jian? jian;

    // Run-time state.
    public bool isOpen;

    public override void Awake() => Listen(MyDelegate.OnResetGame, OnResetGame);

    public override void OnOpen()
    {
        if (isOpen) return;
        isOpen = true;
        jian?.OnSheChu();
    }

    public void OnResetGame() => isOpen = false;
}
