using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Devices;

/// <summary>
/// The in-app camera panel of the attachment screen: the live picture, a shutter, cancel and (with more
/// than one camera) a swap button. The photo is taken from the camera image one second after the shutter and
/// handed back as JPEG bytes with the device orientation and the time of the shot. A camera that has
/// delivered no image yet gives no photo: the panel says so and stays open. Main loop only.
/// </summary>
public sealed class InAppCameraForm
{
    public const string NoPictureTitle = "No picture";
    public const string NoPictureText = "The camera has not delivered a picture yet, so no photo was taken. Please try again.";

    private readonly CameraView _view = new("View", cover: false);
    private IDisposable? _frame;
    private bool _busy;

    public InAppCameraForm()
    {
        Root = new Grid { Id = "pnlInAppCamera", Visible = false, Background = Theme.Brush(Color.Black) };
        Root.RowsProportions.Add(new Proportion(ProportionType.Fill));
        Root.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Root.Widgets.Add(_view.Area);
        txtOrientation = new Label { Id = "txtOrientation", Visible = false, Font = Theme.Font(Theme.FontSmall), TextColor = Color.White };
        Root.Widgets.Add(txtOrientation);
        var bar = new Grid { Padding = new Thickness(Theme.Padding), ColumnSpacing = Theme.Padding, Background = Theme.Brush(Theme.Header) };
        for (var i = 0; i < 3; i++) bar.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        var cancel = Theme.SecondaryButton("CANCEL", "btnCameraCancel").WithClick(CancelClicked);
        Shutter = Theme.PrimaryButton("TAKE PHOTO", "btnShutter").WithClick(TakePhotoStart);
        Grid.SetColumn(Shutter, 1);
        Swap = Theme.SecondaryButton("SWAP", "btnSwapCamera").WithClick(SwapFrontBackCamera);
        Grid.SetColumn(Swap, 2);
        bar.Widgets.Add(cancel);
        bar.Widgets.Add(Shutter);
        bar.Widgets.Add(Swap);
        Grid.SetRow(bar, 1);
        Root.Widgets.Add(bar);
        BackButtonClose.Attach(Root, CancelClicked);
    }

    public Grid Root { get; }
    public Button Shutter { get; }
    public Button Swap { get; }
    public Label txtOrientation { get; }
    public Image View => _view.Picture;

    public bool isFrontCamera;
    public Action<byte[], DeviceOrientation, DateTimeOffset, bool>? onPhotoTaken;
    public Action? onPhotoCancel;
    public WebCamTexture? webCamTexture { get; private set; }
    public int VideoRotationAngle;
    public bool rotationOnStartHandled;
    public int RequestedWidth = CameraScanner.RequestedWidth;
    public int RequestedHeight = CameraScanner.RequestedHeight;

    /// <summary>True while the panel is shown.</summary>
    public bool IsShown => Root.Visible;

    /// <summary>True from the shutter press until the photo is handed over.</summary>
    public bool IsCapturing => _busy;

    /// <summary>Opens (or restarts) the camera and shows the panel.</summary>
    public void StartCamera()
    {
        DeviceChange.isRunning = true;
        if (webCamTexture is null)
        {
            var devices = WebCamTexture.devices;
            var name = "";
            foreach (var device in devices)
            {
                AppLogger.Log("Device:" + device.name + "IS FRONT FACING:" + (device.isFrontFacing ? "True" : "False"));
                if (device.isFrontFacing != isFrontCamera) continue;
                name = device.name;
                break;
            }
            InitWebCamTexture(name, RequestedWidth, RequestedHeight);
            Swap.Visible = devices.Length > 1;
        }
        webCamTexture!.Play();
        _view.Camera = webCamTexture;
        Root.Visible = true;
        rotationOnStartHandled = false;
        _frame ??= MainLoop.Current.OnFrame(OnFrame);
    }

    public void InitWebCamTexture(string deviceName, int requestedWidth, int requestedHeight)
    {
        var clock = MainLoop.Current.Clock;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        webCamTexture = new WebCamTexture(CameraSources.Current, deviceName, requestedWidth, requestedHeight, () => clock.Now);
    }

    public void TakePhotoStart()
    {
        if (_busy || !IsShown) return;
        MainLoop.Current.Start(TakePhoto, "in-app photo");
    }

    /// <summary>Takes a photo: the shutter sound, 1 s, then the current camera image.</summary>
    public async Task TakePhoto()
    {
        if (_busy) return;
        _busy = true;
        Shutter.Enabled = false;
        try
        {
            CaptureSounds.Shutter();
            await MainLoop.Delay(1);
            if (!IsShown) return;
            var orientation = DeviceChange.orientation;
            webCamTexture?.Update();
            using var picture = GetTexture2D();
            if (picture is null)
            {
                ModalAlert.Show(NoPictureTitle, NoPictureText, AlertIcon.Information);
                return;
            }
            // A desktop camera is upright already: no turn for this platform.
            var jpeg = ImageTransforms.EncodeJpeg(picture);
            Hide();
            onPhotoTaken?.Invoke(jpeg, orientation, DateTimeOffset.Now, isFrontCamera);
        }
        finally
        {
            _busy = false;
            Shutter.Enabled = true;
        }
    }

    public void CancelClicked()
    {
        if (_busy) return;
        Hide();
        onPhotoCancel?.Invoke();
    }

    public void SwapFrontBackCamera()
    {
        webCamTexture?.Stop();
        webCamTexture = null;
        isFrontCamera = !isFrontCamera;
        StartCamera();
    }

    /// <summary>Sizes the view to its area; a desktop camera needs no turn or mirror.</summary>
    public void HandleScreenOrientationChange()
    {
        VideoRotationAngle = 0;
        txtOrientation.Text = $"rectwidth:{View.Width}, rectheight:{View.Height}";
        _view.Refresh();
    }

    /// <summary>A copy of the current camera image, or null when the camera has delivered none.</summary>
    public SkiaSharp.SKBitmap? GetTexture2D() => webCamTexture?.Current?.ToBitmap();

    /// <summary>Stops the camera and lets go of its picture (the attachment screen closing).</summary>
    public void Release()
    {
        Hide();
        _frame?.Dispose();
        _frame = null;
        _view.Release();
        webCamTexture = null;
    }

    private void Hide()
    {
        DeviceChange.isRunning = false;
        webCamTexture?.Stop();
        Root.Visible = false;
    }

    private void OnFrame()
    {
        if (!IsShown) return;
        webCamTexture?.Update();
        if (!rotationOnStartHandled)
        {
            rotationOnStartHandled = true;
            HandleScreenOrientationChange();
        }
        _view.Refresh();
    }
}

/// <summary>A stored preference of the photo area; loaded and saved, nothing depends on its value.</summary>
public class PhotoSettings
{
    public bool UseDeviceCamera;
}
