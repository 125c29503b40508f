using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Qiaoqiaoban: a see-saw plank held level by a blocking board (dangban) until a letter lands on
/// it; then the board goes and the letter's weight tips it, flinging what sits on the other end.
/// </summary>
public sealed class Qiaoqiaoban : HubBehaviour
{
    // Template data.
    /// <summary>The blocking board, hidden when a letter touches the see-saw.</summary>
    public GameObject? dangban;
    public bool InitGravity = true;

    // Run-time state.
    Vector3 pos;
    Quaternion rot;
    Rigidbody? body;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        Listen(MyDelegate.OnGameStart, OnGameStart);
        pos = Transform.Position;
        rot = Transform.Rotation;
        body = GetComponent<Rigidbody>();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(Tags.Zimu)) return;
        dangban?.SetActive(false);
        if (body is not null) body.UseGravity = true;
    }

    void OnGameStart()
    {
        MyDelegate.OnAddObj.Invoke(ObjType.ball, GameObject);
        if (body is not null) body.UseGravity = InitGravity;
    }

    public void OnResetGame()
    {
        Transform.SetPositionAndRotation(pos, rot);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = InitGravity;
        }
        dangban?.SetActive(true);
    }
}
