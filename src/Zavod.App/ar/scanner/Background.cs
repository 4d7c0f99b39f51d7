using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>A button behind the video controls: a tap beside them fades the controls overlay out.</summary>
public sealed class Background : Component
{
    protected override void Start()
    {
        var settings = FindObjectOfType<GeneralSettings>();
        GetComponent<Button>()?.OnClick.AddListener(() => settings?.SetChange(false));
    }
}
