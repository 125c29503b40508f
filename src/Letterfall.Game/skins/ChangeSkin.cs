using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Shows one skin model out of <see cref="monsters"/>, in skin order. A character that carries
/// no model list re-dresses its own rig instead, so level monsters need not carry twelve bodies.
/// It wakes before the rig's look so a level monster is dressed once, in the chosen skin.
/// </summary>
[ExecutionOrder(-20)]
public sealed class ChangeSkin : HubBehaviour
{
    public List<GameObject?> monsters = new();

    public int ShownSkin { get; private set; } = -1;

    public override void Awake()
    {
        Listen(MyDelegate.OnMonsterChangeSkin, OnChangeSKIN);
        OnChangeSKIN();
    }

    public void OnChangeSKIN()
    {
        int id = MyGameData.Instince.monsterSelectID;
        Log.Info(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Show(id);
    }

    public void OnChangeSKIN(int id) => Show(id);

    void Show(int id)
    {
        ShownSkin = id;
        if (monsters.Count == 0)
        {
            if (GetComponent<CharacterLook>() is null)
            {
                Log.Warn($"ChangeSkin on '{Name}': no skin models and no character rig to dress");
                return;
            }
            MonsterSkins.Apply(GameObject, id);
            return;
        }
        foreach (var m in monsters) m?.SetActive(false);
        if (id >= 0 && id < monsters.Count) monsters[id]?.SetActive(true);
    }
}
