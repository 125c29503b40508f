using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The options panel: the sound switch (kept in the profile) and the vibration switch (icons only).</summary>
public sealed class Option : Behaviour
{
    public Button? back;
    public Button? SoundOpen;
    public Button? SoundClose;
    public Button? ZhenOpen;
    public Button? ZhenClose;

    public override void Awake()
    {
        var home = Transform.Parent?.GameObject.GetComponent<homeUI>();
        if (back is not null) back.OnClick += () => home?.OnOptionClose();
        if (SoundOpen is not null) SoundOpen.OnClick += () => OnSoundBtn(false);
        if (SoundClose is not null) SoundClose.OnClick += () => OnSoundBtn(true);
        if (ZhenOpen is not null) ZhenOpen.OnClick += () => OnZhenBtn(false);
        if (ZhenClose is not null) ZhenClose.OnClick += () => OnZhenBtn(true);
    }

    // The icons are scene data showing "on": show what the profile says whenever the panel opens.
    public override void OnEnable() => ShowSound(MyGameData.Instince.isSound);

    public void OnSoundBtn(bool isOpen)
    {
        var data = MyGameData.Instince;
        data.isSound = isOpen;
        data.OnSaveData();
        ShowSound(isOpen);
    }

    void ShowSound(bool on)
    {
        SoundOpen?.GameObject.SetActive(on);
        SoundClose?.GameObject.SetActive(!on);
    }

    public void OnZhenBtn(bool isOpen)
    {
        ZhenOpen?.GameObject.SetActive(isOpen);
        ZhenClose?.GameObject.SetActive(!isOpen);
    }
}
