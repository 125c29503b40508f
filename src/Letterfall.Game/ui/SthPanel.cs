using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The information panel: the product name and version, opened by ten taps on a hidden button.</summary>
public sealed class SthPanel : Behaviour
{
    public Text? text_version;
    public Text? text_name;

    public override void Awake()
    {
        if (text_name is not null) text_name.text = AppInfo.ProductName;
        if (text_version is not null) text_version.text = AppInfo.Version;
    }

    public void OnClickOKBtn() => GameObject.SetActive(false);
}
