using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// PaoDan: the cannonball. Launched once by its cannon, it is spent on its first contact of any
/// kind: a character it strikes dies and is thrown, any other loose body is pushed.
/// </summary>
public sealed class PaoDan : Behaviour
{
    // Template data.
    /// <summary>The strike effect, on an object of its own that follows the ball.</summary>
    public ParticleEffect? ps;

    // Run-time state.
    /// <summary>The push given where the ball strikes; set at launch.</summary>
    public float fouce;
    Rigidbody? body;

    public override void Awake() => body = GetComponent<Rigidbody>();

    /// <summary>Launches the ball along its own right direction (fashe: fire).</summary>
    public void OnFashe(float speed, float _fouce)
    {
        body ??= GetComponent<Rigidbody>();
        if (body is not null) body.Velocity = Transform.Right * speed;
        fouce = _fouce;
    }

    public override void Update()
    {
        if (ps.IsAlive()) ps!.Transform.Position = Transform.Position;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Hidden by an earlier contact of the same step: already spent.
        if (!GameObject.ActiveSelf) return;
        var other = collision.Collider;
        Log.Info(collision.GameObject.Name);
        var push = Transform.Right * fouce;
        if (other.CompareTag(Tags.Monster))
        {
            var monster = MonsterQuti.Of(other)?.mMonster;
            if (monster.IsAlive())
            {
                monster!.OnBombDead();
                monster.OnAddAllFouce(push);
            }
        }
        else
        {
            collision.Rigidbody?.AddForce(push);
        }
        GameObject.SetActive(false);
        ps?.Play();
    }
}
