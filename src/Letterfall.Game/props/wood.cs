using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// wood: a breakable board. The first body to reach its zone once the letters are released
/// breaks it: the whole board (woodZheng) gives way to its pieces (woodSan), which fall freely.
/// </summary>
public sealed class wood : HubBehaviour
{
    const string CrackSound = "Sound/crack";

    // Template data.
    /// <summary>The whole board.</summary>
    public GameObject? woodZheng;
    /// <summary>The parent of the pieces; each child is one piece with its own rigid body.</summary>
    public GameObject? woodSan;

    // Run-time state: the world pose of each piece (suikuai), in child order.
    readonly List<Vector3> suikuaiPos = new();
    readonly List<Quaternion> suikuaiRos = new();

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, resetGame);
        if (woodSan is null) return;
        var san = woodSan.Transform;
        for (int i = 0; i < san.ChildCount; i++)
        {
            suikuaiPos.Add(san.GetChild(i).Position);
            suikuaiRos.Add(san.GetChild(i).Rotation);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A zone is not a body: a letter's fear zone reaches far past the letter.
        if (other.IsTrigger || MyGameData.Instince.gameStage != GameStage.Gaming) return;
        if (woodSan is null || woodSan.ActiveSelf) return;
        woodZheng?.SetActive(false);
        woodSan.SetActive(true);
        GadgetSound.Play(this, CrackSound);
    }

    public void resetGame()
    {
        woodZheng?.SetActive(true);
        if (woodSan is null) return;
        woodSan.SetActive(false);
        var san = woodSan.Transform;
        for (int i = 0; i < san.ChildCount && i < suikuaiPos.Count; i++)
        {
            var piece = san.GetChild(i);
            piece.SetPositionAndRotation(suikuaiPos[i], suikuaiRos[i]);
            var body = piece.GameObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
