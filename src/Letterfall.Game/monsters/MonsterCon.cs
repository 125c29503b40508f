using System.Collections;
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Drives one character, a monster or the girl: its standing pose and animations, the switch to
/// a ragdoll, the forces gadgets apply, and every way it can die.
/// </summary>
public sealed class MonsterCon : Behaviour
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
    Vector3 MonPostion;
    Quaternion MonRotation;
    List<Vector3> qutiPos = new();
    List<Quaternion> qutiRos = new();
    public float MeiziHelpTime = 3;
    int idleAniID = 1;
    public AniType monsterNowAniType = AniType.idle;
    Animator? animator;

    public bool IsGirl => npcType == NPCType.meizi;

    public override void Awake()
    {
        MyDelegate.OnResetGame += OnResetGame;
        MyDelegate.OnGameStart += OnGameStart;
        MyDelegate.OnFailGame += OnFailGame;
        MyDelegate.OnSuccessGame += OnSuccessGame;
        animator = GetComponentInChildren<Animator>(includeInactive: true);

        qutiPos = new List<Vector3>();
        qutiRos = new List<Quaternion>();
        foreach (var part in rigis)
        {
            if (part is null) { qutiPos.Add(default); qutiRos.Add(Quaternion.Identity); continue; }
            qutiPos.Add(part.Transform.Position);
            qutiRos.Add(part.Transform.Rotation);
            var quti = part.GetComponent<MonsterQuti>() ?? part.GameObject.AddComponent<MonsterQuti>();
            quti.mMonster = this;
            part.Mass *= mass;
        }
        MonPostion = Transform.Position;
        MonRotation = Transform.Rotation;
        SetFeetTrigger(true);
        OnSetRigisKin(true);
        if (IsGirl) Trigger("meiziIdle");
        else StartCoroutine(playAni());
    }

    public override void OnDestroy()
    {
        MyDelegate.OnResetGame -= OnResetGame;
        MyDelegate.OnGameStart -= OnGameStart;
        MyDelegate.OnFailGame -= OnFailGame;
        MyDelegate.OnSuccessGame -= OnSuccessGame;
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
            if (part is null) continue;
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
        }
    }

    // ----- operations for other components -----

    public void OnSetRigisKin(bool isKin)
    {
        foreach (var part in rigis)
            if (part is not null) part.IsKinematic = isKin;
    }

    /// <summary>A continuous push on every part, in proportion to its mass (fans, cannon shells).</summary>
    public void OnAddAllFouce(Vector3 fouce)
    {
        foreach (var part in rigis)
            part?.AddForce(fouce * part.Mass);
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
        Trigger("scare" + zuoyou.ToString(CultureInfo.InvariantCulture));
        monsterNowAniType = AniType.scare;
    }

    public void OnMonsterHuifuScareAni()
    {
        if (monsterNowAniType == AniType.fail) return;
        monsterNowAniType = AniType.idle;
        Trigger(IdleTrigger());
    }

    string IdleTrigger() => IsGudingAni ? "idle1" : "idle" + idleAniID.ToString(CultureInfo.InvariantCulture);

    IEnumerator playAni()
    {
        yield return new WaitForSeconds(Rand.Range(0f, 0.5f));
        if (animator is not null) animator.Speed = Rand.Range(0.9f, 1.1f);
        if (IsGudingAni) Trigger("idle1");
        else
        {
            idleAniID = Rand.Range(1, 3);
            Trigger("idle" + idleAniID.ToString(CultureInfo.InvariantCulture));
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
        isONOFFBanLeft = false;
        isONOFFBanRigth = false;
        hasScare = false;
        isXianzhiSpeed = true;
        OnOffBanNum = 0;
        Transform.SetPositionAndRotation(MonPostion, MonRotation);
        SetAnimatorEnabled(true);
        for (int i = 0; i < rigis.Count && i < qutiPos.Count; i++)
        {
            var part = rigis[i];
            if (part is null) continue;
            part.Constraints = RigidbodyConstraints.None;
            part.Transform.SetPositionAndRotation(qutiPos[i], qutiRos[i]);
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
        }
        isJianDead = false;
        isGudingDingBan = false;
        startMoveWithDingban = false;
        SetFeetTrigger(true);
        isDead = false;
        OnSetRigisKin(true);
        if (!IsGirl) StartCoroutine(playAni());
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
    void DeathTail(Action? beforeBubble = null)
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
            MyDelegate.OnMonsterDead.Invoke();
            MyDelegate.OnPlaySound.Invoke("Sound/MonsterDead" + Rand.Range(1, 10).ToString(CultureInfo.InvariantCulture), 1f);
        }
        beforeBubble?.Invoke();
        if (biaoqing is not null) MyDelegate.OnCreatBiaoqing.Invoke(true, biaoqing);
    }

    /// <summary>Spikes: the hit effect at the contact point.</summary>
    public void OnDead(Vector3 pos)
    {
        if (isDead) return;
        PlayAt(psHit, pos);
        SetAnimatorEnabled(false);
        ZeroPartVelocities();
        DeathTail();
        isDead = true;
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
        if (isDead || isJianDead) return;
        Log.Info("Jian Dead");
        isDead = true;
        SetAnimatorEnabled(false);
        isJianDead = true;
        jian = _jian;
        var grand = _jian.Transform.Parent?.Parent;
        if (grand is not null) Transform.LookAt(grand);
        if (shenti is not null)
        {
            shenti.Position = _jian.Transform.Position;
            shenti.Constraints = RigidbodyConstraints.FreezeAll;
        }
        DeathTail();
    }

    /// <summary>The ceiling board pins the character; it counts as dead but raises nothing.</summary>
    public bool OnZhuangDingBan(Transform dingban)
    {
        if (isGudingDingBan) return false;
        isDead = true;
        isGudingDingBan = true;
        return true;
    }

    public void OnBDDingBanDian(GameObject obj)
    {
        dingBanDian = obj;
        isDead = true;
        startMoveWithDingban = true;
    }

    static void PlayAt(ParticleEffect? effect, Vector3 pos)
    {
        if (effect is null) return;
        effect.Transform.Position = pos;
        effect.Play();
    }

    // ----- the trigger zone -----

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("onoffban")) return;
        if (other.Name == "Plank_2" && !isONOFFBanLeft) { isONOFFBanLeft = true; OnOffBanNum++; }
        if (other.Name == "Plank_1" && !isONOFFBanRigth) { isONOFFBanRigth = true; OnOffBanNum++; }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("onoffban")) return;
        if (other.Name == "Plank_2" && isONOFFBanLeft) { isONOFFBanLeft = false; OnOffBanNum--; }
        if (other.Name == "Plank_1" && isONOFFBanRigth) { isONOFFBanRigth = false; OnOffBanNum--; }
        if (OnOffBanNum == 0)
        {
            // Both planks gone: the character falls, alive.
            SetAnimatorEnabled(false);
            isXianzhiSpeed = false;
            foreach (var part in rigis)
            {
                if (part is null) continue;
                part.Velocity = Vector3.Zero;
                part.AngularVelocity = Vector3.Zero;
                part.IsKinematic = false;
            }
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (isDead) return;
        if (!IsDeadly(other)) return;
        if (IsGirl && MyGameData.Instince.gameStage == GameStage.FailOrSuccess) return;

        SetAnimatorEnabled(false);
        ZeroPartVelocities();
        DeathTail(beforeBubble: () => isDead = true);
        PlayAt(psHit, other.ClosestPoint(Transform.Position));
    }

    /// <summary>The contact rule: which touching bodies kill this character.</summary>
    bool IsDeadly(Collider other)
    {
        switch (other.Tag)
        {
            case "monster":
                if (other.AttachedRigidbody is null) return false;
                var quti = MonsterQuti.Of(other);
                return quti?.mMonster is not null && quti.mMonster != this;
            case "ban":
            case "ball":
                return FlyFlag(other);
            case "paodan":
                PlayAt(psFire, other.ClosestPoint(Transform.Position));
                return false;
            case "quan":
            case "zimu":
            case "ding":
                return true;
            default:
                return false;
        }
    }

    static bool FlyFlag(Collider other)
    {
        var fly = other.GetComponent<IFlyingBody>() ?? other.AttachedRigidbody?.GetComponent<IFlyingBody>();
        return fly?.isFly ?? false;
    }
}
