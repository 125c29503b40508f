using System.Collections;
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Drives one character, a monster or the girl: its standing pose and animations, the switch to
/// a ragdoll, the forces gadgets apply, and every way it can die.
/// </summary>
public sealed class MonsterCon : HubBehaviour
{
    public enum NPCType { monster = 0, meizi = 1 }

    public enum AniType { idle = 0, chaofeng = 1, scare = 2, fail = 3 }

    const float HelpInterval = 5f;
    const float ArrowHang = 0.8f;

    // Template data.
    public List<Rigidbody?> rigis = new();
    public Rigidbody? shenti;
    public CapsuleCollider? leftFoot;
    public CapsuleCollider? rightFoot;
    public float mass = 1;
    public NPCType npcType;
    public ParticleEffect? psHit;
    public ParticleEffect? psFire;
    public GameObject? biaoqing;
    public bool IsGudingAni;

    // Run-time state.
    public bool isDead;
    public bool isXianzhiSpeed = true;
    public bool isONOFFBanLeft;
    public bool isONOFFBanRigth;
    public float OnOffBanNum;
    public GameObject? jian;
    public bool isJianDead;
    public bool hasScare;
    public bool isGudingDingBan;
    public bool startMoveWithDingban;
    public GameObject? dingBanDian;
    // The root's pose on creation (MonPostion, MonRotation), and every part's pose and freezes
    // (qutiPos, qutiRos): an arrow freezes the torso and a reset must free it again.
    readonly PoseSnapshot MonPose = new();
    readonly PoseSnapshot qutiPose = new();
    // The zone is several shapes (torso zone, both feet); a body counts as in it while it touches any.
    readonly Dictionary<Collider, int> zoneOverlaps = new();
    // The character's own trigger shapes (its zone), and a scratch list for the overlaps a retry reads back.
    readonly List<Collider> zoneShapes = new();
    readonly List<Collider> partners = new();
    public float MeiziHelpTime = 3;
    // Set on creation by the template; the idle routine draws a new one per attempt.
    float startAnimatorSpeed = 1;
    // Counts attempts, so an idle routine of an attempt already left does nothing.
    int attempt;
    int idleAniID = 1;
    public AniType monsterNowAniType = AniType.idle;
    Animator? animator;

    public bool IsGirl => npcType == NPCType.meizi;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        Listen(MyDelegate.OnGameStart, OnGameStart);
        Listen(MyDelegate.OnFailGame, OnFailGame);
        Listen(MyDelegate.OnSuccessGame, OnSuccessGame);
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);

        for (int i = 0; i < rigis.Count; i++)
        {
            var part = rigis[i];
            if (!part.IsAlive())
            {
                Log.Warn($"MonsterCon on '{Name}': body part {i} is missing");
                continue;
            }
            var quti = part!.GetComponent<MonsterQuti>() ?? part.GameObject.AddComponent<MonsterQuti>();
            quti.mMonster = this;
            part.Mass *= mass;
        }
        if (shenti is null) Log.Warn($"MonsterCon on '{Name}': no torso (shenti)");
        if (animator is not null) startAnimatorSpeed = animator.Speed;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(includeInactive: true)) zoneShapes.Add(c);
        SetFeetTrigger(true);
        OnSetRigisKin(true);
        // Recorded standing (kinematic parts): nothing above has moved anything yet.
        MonPose.Add(Transform);
        qutiPose.AddBodies(rigis);
        if (IsGirl) Trigger("meiziIdle");
        else StartCoroutine(playAni());
    }

    void Trigger(string name) => animator?.SetTrigger(name);

    void SetFeetTrigger(bool trigger)
    {
        if (leftFoot is not null) leftFoot.IsTrigger = trigger;
        if (rightFoot is not null) rightFoot.IsTrigger = trigger;
    }

    void SetAnimatorEnabled(bool on)
    {
        if (animator is not null) animator.Enabled = on;
    }

    void ZeroPartVelocities()
    {
        foreach (var part in rigis)
        {
            if (!part.IsAlive()) continue;
            part!.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
        }
    }

    // ----- operations for other components -----

    public void OnSetRigisKin(bool isKin)
    {
        foreach (var part in rigis)
            if (part.IsAlive()) part!.IsKinematic = isKin;
    }

    /// <summary>A continuous push on every part, in proportion to its mass (fans, cannon shells).</summary>
    public void OnAddAllFouce(Vector3 fouce)
    {
        foreach (var part in rigis)
            if (part.IsAlive()) part!.AddForce(fouce * part.Mass);
    }

    public void OnAddShentiFouce(Vector3 fouce) => shenti?.AddForce(fouce * shenti.Mass);

    public Vector3 getShentiPos() => shenti?.Position ?? Transform.Position;

    public Transform? getShentiTran() => shenti?.Transform;

    public void resetScareStage() => hasScare = false;

    public void OnMonsterPlayChaoFengAni()
    {
        if (monsterNowAniType == AniType.fail) return;
        Trigger("chaofeng");
        monsterNowAniType = AniType.chaofeng;
        StartCoroutine(cfToIdle());
    }

    IEnumerator cfToIdle()
    {
        yield return new WaitForSeconds(2f);
        if (monsterNowAniType == AniType.chaofeng) Trigger(IdleTrigger());
    }

    public void OnMonsterPlayScareAni(int zuoyou)
    {
        if (hasScare || monsterNowAniType == AniType.fail) return;
        hasScare = true;
        Trigger(Numbered(ScareTriggers, "scare", zuoyou));
        monsterNowAniType = AniType.scare;
    }

    public void OnMonsterHuifuScareAni()
    {
        if (monsterNowAniType == AniType.fail) return;
        monsterNowAniType = AniType.idle;
        Trigger(IdleTrigger());
    }

    string IdleTrigger() => IsGudingAni ? "idle1" : Numbered(IdleTriggers, "idle", idleAniID);

    // The triggers a fright or its end sends, spelled once: a letter's zone frightens while it falls.
    static readonly string[] ScareTriggers = { "scare0", "scare1", "scare2" };
    static readonly string[] IdleTriggers = { "idle0", "idle1", "idle2" };

    static string Numbered(string[] spelled, string stem, int n) =>
        n >= 0 && n < spelled.Length ? spelled[n] : stem + n.ToString(CultureInfo.InvariantCulture);

    IEnumerator playAni()
    {
        int mine = attempt;
        yield return new WaitForSeconds(Rand.Range(0f, 0.5f));
        if (mine != attempt) yield break;
        if (animator is not null) animator.Speed = Rand.Range(0.9f, 1.1f);
        if (IsGudingAni) Trigger("idle1");
        else
        {
            idleAniID = Rand.Range(1, 3);
            Trigger(Numbered(IdleTriggers, "idle", idleAniID));
        }
        monsterNowAniType = AniType.idle;
    }

    // ----- hub handlers -----

    void OnGameStart()
    {
        if (!GameObject.ActiveInHierarchy) return;
        MyDelegate.OnAddObj.Invoke(IsGirl ? ObjType.meizi : ObjType.monster, GameObject);
    }

    void OnFailGame()
    {
        if (!GameObject.ActiveInHierarchy || IsGirl) return;
        Trigger("fail" + Rand.Range(1, 3).ToString(CultureInfo.InvariantCulture));
        monsterNowAniType = AniType.fail;
    }

    void OnSuccessGame()
    {
        if (!GameObject.ActiveInHierarchy || !IsGirl) return;
        Trigger("fail2");
        monsterNowAniType = AniType.fail;
    }

    void OnResetGame()
    {
        if (!GameObject.ActiveInHierarchy) return;
        // Everything as it was when the level was built: the pose, the animation from its first
        // frame, still parts, and the planks the feet stand on.
        attempt++;
        hasScare = false;
        isXianzhiSpeed = true;
        MonPose.Restore();
        SetAnimatorEnabled(true);
        RestartAnimation();
        qutiPose.Restore();
        isJianDead = false;
        isGudingDingBan = false;
        startMoveWithDingban = false;
        SetFeetTrigger(true);
        isDead = false;
        Unsquash();
        OnSetRigisKin(true);
        RecountPlanks();
        if (IsGirl) Trigger("meiziIdle");
        else StartCoroutine(playAni());
    }

    /// <summary>
    /// The lost attempt's last clip (a cheering jump) would go on playing into the retry and lift
    /// the feet: the animation starts over at its first frame, at the template's speed.
    /// </summary>
    void RestartAnimation()
    {
        monsterNowAniType = AniType.idle;
        idleAniID = 1;
        if (animator is null) return;
        animator.Speed = startAnimatorSpeed;
        animator.Restart();
    }

    /// <summary>
    /// The planks under the feet, counted again from the overlaps the physics has reported and
    /// not yet ended: a plank still under a foot gets no second enter, one left behind in the lost
    /// attempt gets its exit or enter after the next step as usual, so the count stays in step.
    /// </summary>
    void RecountPlanks()
    {
        zoneOverlaps.Clear();
        isONOFFBanLeft = false;
        isONOFFBanRigth = false;
        OnOffBanNum = 0;
        for (int i = 0; i < zoneShapes.Count; i++)
        {
            var shape = zoneShapes[i];
            if (!shape.IsAlive() || !shape.IsTrigger) continue;
            partners.Clear();
            Scene.Physics.TriggerPartners(shape, partners);
            for (int j = 0; j < partners.Count; j++) OnZoneEnter(partners[j]);
        }
        partners.Clear();
    }

    // ----- per frame -----

    public override void Update()
    {
        if (isJianDead && jian.IsAlive())
        {
            var p = jian!.Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y - ArrowHang, p.Z);
        }
        if (startMoveWithDingban && dingBanDian.IsAlive() && shenti is not null)
            shenti.Transform.SetPositionAndRotation(dingBanDian!.Transform.Position, dingBanDian.Transform.Rotation);

        if (IsGirl && MyGameData.Instince.gameStage != GameStage.FailOrSuccess && !isDead)
        {
            MeiziHelpTime += Time.DeltaTime;
            if (MeiziHelpTime >= HelpInterval)
            {
                MeiziHelpTime = 0;
                if (biaoqing is not null) MyDelegate.OnCreatBiaoqing.Invoke(false, biaoqing);
            }
        }
    }

    // ----- deaths -----

    /// <summary>Common end of every death: ragdoll, the event, the sound and the death bubble.</summary>
    void DeathTail()
    {
        SetFeetTrigger(false);
        OnSetRigisKin(false);
        if (IsGirl)
        {
            MyDelegate.OnMeiziDead.Invoke();
            MyDelegate.OnPlaySound.Invoke("Sound/meiziDead", 1f);
        }
        else
        {
            // Once the girl is down the level is lost: a monster squashed by the same letter is no
            // victory, so it gets none of a victory's pop, stars and bubble.
            bool lost = GirlIsDown();
            MyDelegate.OnMonsterDead.Invoke();
            // Drawn either way: the random stream must not depend on what is shown.
            var pop = "Sound/MonsterDead" + Rand.Range(1, 10).ToString(CultureInfo.InvariantCulture);
            if (lost) return;
            MyDelegate.OnPlaySound.Invoke(pop, 1f);
            // The death that decides the level is the biggest.
            bool last = MyGameData.Instince.gameStage == GameStage.FailOrSuccess;
            if (last) MyDelegate.OnPlaySound.Invoke(BigPopSound, 1f);
            Squash(last);
        }
        if (biaoqing.IsAlive()) MyDelegate.OnCreatBiaoqing.Invoke(true, biaoqing!);
    }

    public const string BigPopSound = "Sound/bigPop";

    bool GirlIsDown()
    {
        foreach (var c in Transform.Root.GameObject.GetComponentsInChildren<MonsterCon>(includeInactive: false))
            if (c.IsGirl && c.isDead) return true;
        return false;
    }

    /// <summary>
    /// A quick squash-and-stretch of the character's meshes (their "Look" children, so the
    /// colliders keep their shape) and crossed eyes on its face.
    /// </summary>
    void Squash(bool big)
    {
        GetComponent<CharacterLook>()?.ShowDeadEyes();
        var flat = big ? new Vector3(1.5f, 0.5f, 1.5f) : new Vector3(1.32f, 0.62f, 1.32f);
        looks.Clear();
        CollectLooks(Transform, looks);
        foreach (var look in looks)
        {
            Tweens.Kill(look.GameObject);
            Tweens.Scale(look, flat, 0.07f).SetEase(Ease.Linear)
                .OnComplete(() => Tweens.Scale(look, Vector3.One, big ? 0.55f : 0.4f).SetEase(Ease.OutBack));
        }
    }

    readonly List<Transform> looks = new();

    void Unsquash()
    {
        GetComponent<CharacterLook>()?.HideDeadEyes();
        looks.Clear();
        CollectLooks(Transform, looks);
        foreach (var look in looks)
        {
            Tweens.Kill(look.GameObject);
            look.LocalScale = Vector3.One;
        }
    }

    static void CollectLooks(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == CharacterModel.LookChild) into.Add(c);
            CollectLooks(c, into);
        }
    }

    // Every death path marks the character dead before it raises anything, so a handler that
    // reads isDead, or kills again from inside the raise, sees one death only.

    /// <summary>Spikes: the hit effect at the contact point.</summary>
    public void OnDead(Vector3 pos)
    {
        if (isDead) return;
        isDead = true;
        PlayAt(psHit, pos);
        SetAnimatorEnabled(false);
        ZeroPartVelocities();
        DeathTail();
    }

    /// <summary>Bombs and cannon shells; the caller pushes the ragdoll afterwards.</summary>
    public void OnBombDead()
    {
        if (isDead) return;
        isDead = true;
        SetAnimatorEnabled(false);
        DeathTail();
    }

    /// <summary>An arrow: the character hangs below it from now on.</summary>
    public void OnJianDead(GameObject _jian)
    {
        if (isDead || isJianDead || !_jian.IsAlive()) return;
        Log.Info("Jian Dead");
        isDead = true;
        SetAnimatorEnabled(false);
        isJianDead = true;
        jian = _jian;
        var grand = _jian!.Transform.Parent?.Parent;
        if (grand is not null) Transform.LookAt(grand);
        if (shenti is not null)
        {
            shenti.Position = _jian.Transform.Position;
            shenti.Constraints = RigidbodyConstraints.FreezeAll;
        }
        DeathTail();
    }

    /// <summary>
    /// The ceiling board pins the character. A living one dies of the nails like of any other
    /// death, so its event counts towards the level; one already dead is only pinned.
    /// </summary>
    public bool OnZhuangDingBan(Transform dingban)
    {
        if (isGudingDingBan) return false;
        isGudingDingBan = true;
        if (!isDead) OnDead(getShentiPos());
        isDead = true;
        return true;
    }

    public void OnBDDingBanDian(GameObject obj)
    {
        dingBanDian = obj;
        isDead = true;
        startMoveWithDingban = true;
        // Held by the nails, not pulled there: a dynamic torso put back every frame would fight
        // gravity and its joints, and the limbs would stretch away from it.
        if (shenti is null || !obj.IsAlive()) return;
        shenti.IsKinematic = true;
        shenti.Snap();
        shenti.Transform.SetPositionAndRotation(obj.Transform.Position, obj.Transform.Rotation);
    }

    static void PlayAt(ParticleEffect? effect, Vector3 pos)
    {
        if (!effect.IsAlive()) return;
        effect!.Transform.Position = pos;
        effect.Play();
    }

    // ----- the trigger zone -----
    // The zone's shapes sit on parts with their own rigid bodies, so the physics reports to the
    // parts; their MonsterQuti passes the reports on here. A trigger touching a part (a letter's
    // fear zone, another character's zone) is not a body in this zone.

    /// <summary>A body starts touching one of the zone's shapes.</summary>
    public void OnZoneEnter(Collider other)
    {
        if (!other.IsAlive() || other.IsTrigger || !other.CompareTag(Tags.Onoffban)) return;
        zoneOverlaps.TryGetValue(other, out int n);
        zoneOverlaps[other] = n + 1;
        if (n > 0) return;
        if (other.Name == "Plank_2" && !isONOFFBanLeft) { isONOFFBanLeft = true; OnOffBanNum++; }
        if (other.Name == "Plank_1" && !isONOFFBanRigth) { isONOFFBanRigth = true; OnOffBanNum++; }
    }

    /// <summary>A body stops touching one of the zone's shapes.</summary>
    public void OnZoneExit(Collider other)
    {
        if (other is null || other.IsTrigger || !other.CompareTag(Tags.Onoffban)) return;
        if (zoneOverlaps.TryGetValue(other, out int n))
        {
            if (n > 1) { zoneOverlaps[other] = n - 1; return; }
            zoneOverlaps.Remove(other);
        }
        if (other.Name == "Plank_2" && isONOFFBanLeft) { isONOFFBanLeft = false; OnOffBanNum--; }
        if (other.Name == "Plank_1" && isONOFFBanRigth) { isONOFFBanRigth = false; OnOffBanNum--; }
        if (OnOffBanNum == 0) Drop();
    }

    /// <summary>Both planks gone: the character falls as a living ragdoll.</summary>
    void Drop()
    {
        SetAnimatorEnabled(false);
        isXianzhiSpeed = false;
        foreach (var part in rigis)
        {
            if (!part.IsAlive()) continue;
            part!.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
            part.IsKinematic = false;
        }
    }

    /// <summary>The contact rule, on every physics step a body stays in the zone.</summary>
    public void OnZoneStay(Collider other)
    {
        if (isDead || !other.IsAlive() || other.IsTrigger) return;
        if (!IsDeadly(other)) return;
        if (IsGirl && MyGameData.Instince.gameStage == GameStage.FailOrSuccess) return;

        SetAnimatorEnabled(false);
        ZeroPartVelocities();
        isDead = true;
        DeathTail();
        PlayAt(psHit, other.ClosestPoint(Transform.Position));
    }

    // A zone shape on the root itself (a character without separate parts) reports here directly.
    public override void OnTriggerEnter(Collider other) { if (!RootIsPart) OnZoneEnter(other); }

    public override void OnTriggerStay(Collider other) { if (!RootIsPart) OnZoneStay(other); }

    public override void OnTriggerExit(Collider other) { if (!RootIsPart) OnZoneExit(other); }

    // When the root is one of the parts its MonsterQuti already passes the reports on.
    bool RootIsPart => GetComponent<MonsterQuti>() is not null;

    /// <summary>The contact rule: which touching bodies kill this character.</summary>
    bool IsDeadly(Collider other)
    {
        switch (other.Tag)
        {
            case Tags.Monster:
                // Its own parts touch its zones on every step: they are told apart first, with one lookup.
                var quti = other.GetComponent<MonsterQuti>();
                if (quti?.mMonster is null || quti.mMonster == this) return false;
                return other.GetComponent<Rigidbody>() is not null;
            case Tags.Ban:
            case Tags.Ball:
                return FlyingBody.IsFlying(other);
            case Tags.Paodan:
                PlayAt(psFire, other.ClosestPoint(Transform.Position));
                return false;
            case Tags.Quan:
            case Tags.Zimu:
            case Tags.Ding:
                return true;
            default:
                return false;
        }
    }
}
