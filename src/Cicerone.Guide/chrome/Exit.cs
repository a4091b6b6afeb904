using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// The main page's exit: a first back press shows the exit toast for <see cref="durationOfToast"/> seconds,
/// a second press within that window quits.
/// </summary>
public class Exit : Behaviour
{
    public Node? toast;
    public bool exitReady;
    public int durationOfToast = 3;

    protected override void Awake()
    {
        // Taken at creation: the main page builder hides "Toast" during the screen start, and a lookup by
        // name finds only shown nodes. A toast the screen file names itself is kept.
        if (!toast.Exists()) toast = World.Find("Toast");
    }

    protected override void Start()
    {
        if (!toast.Exists()) toast = World.FindIncludingHidden("Toast");
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) OnClick();
    }

    public void OnClick()
    {
        // A kiosk stays up for the next visitor: only its key chord or a signal ends it.
        if (World.IsKiosk)
        {
            Log.Write("Kiosk: the back key does not quit");
            return;
        }
        if (exitReady)
        {
            Log.Write("Exiting...");
            World.Device.Quit();
        }
        if (toast.Exists()) ShowToast(toast!);
        exitReady = true;
        StartRoutine(LateCall());
    }

    private float? toastRestY;

    // A narration bar placed under the body after the toast would hide it: the toast is drawn over
    // what the body gained since, and stands above the bar while one is shown.
    private void ShowToast(Node shown)
    {
        shown.SetActive(true);
        shown.SetAsLastSibling();
        if (shown.Rect is not { } r) return;
        toastRestY ??= r.AnchoredPosition.Y;
        var lift = 0f;
        if (LoadData.audioControl.Exists() && LoadData.audioControl!.Parent == shown.Parent && LoadData.audioControl.Rect is { } bar)
            lift = bar.AnchoredPosition.Y + bar.SizeDelta.Y * (1 - bar.Pivot.Y);
        r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, toastRestY.Value + lift);
    }

    public IEnumerator<Wait> LateCall()
    {
        yield return Wait.Seconds(durationOfToast);
        if (toast.Exists()) toast!.SetActive(false);
        exitReady = false;
    }
}
