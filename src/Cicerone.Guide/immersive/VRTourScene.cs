using Cicerone.Guide.Pages;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// The 360° tour page: the panorama template at the top level of the screen, and two buttons that
/// switch its gyroscope control on and off, hidden on a device without a gyroscope.
/// </summary>
public class VRTourScene : Scene
{
    public VRTourBody? body;

    public Node? Pano;
    public UiButton? btn;
    public UiButton? btn2;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        var record = body?.vrtour;
        world.Log.Write("Ime ----------->" + LogText.Quote(record?.Name));

        Pano = string.IsNullOrEmpty(record?.Path) ? null : world.Instantiate(record!.Path!);
        if (Pano == null)
        {
            world.Log.Write($"Tour page: no panorama template \"{LogText.Quote(record?.Path)}\".");
            Noty.Show(world, GuideTexts.Get(world, SystemText.PanoramaNotAvailable), 10, "ui/Info", 0, 0, 0);
        }

        else PinLabels.Attach(world, Pano);
        // Two fingers zoom the panorama, as the wheel does.
        world.Input.MultiTouchEnabled = true;

        var on = world.Find("Button2");
        var off = world.Find("Button4");
        btn = on?.GetComponent<UiButton>();
        btn2 = off?.GetComponent<UiButton>();
        if (world.Device.Gyroscope.IsSupported)
        {
            btn?.onClick.AddListener(ChangeRotationType1);
            btn2?.onClick.AddListener(ChangeRotationType2);
        }
        else
        {
            on?.SetActive(false);
            off?.SetActive(false);
        }
    }

    public void ChangeRotationType1() => SetGyroControl(true);

    public void ChangeRotationType2() => SetGyroControl(false);

    private void SetGyroControl(bool on)
    {
        // Looked up at each press; without a viewer the press changes nothing.
        if (PlatformComponents.On<IPanoramaViewer>(Pano) is { } viewer) viewer.GyroControlEnabled = on;
    }
}
