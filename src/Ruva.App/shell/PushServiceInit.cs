using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.Core.Records.NotificationRUVA;

namespace Ruva.App.Shell;

/// <summary>
/// The run's push client: holds the subscription to the service's notification stream while an operator is
/// logged in (tagged with the operator's id), stores every notification it hears of, shows it as a banner
/// over the screens, and asks the home screen to open the job a notification names. A click on the banner
/// counts as opening the notification. Main loop only.
/// </summary>
public sealed class PushServiceInit : IDisposable
{
    /// <summary>The screens over which a notification may open a job at once.</summary>
    public static readonly List<SceneHelper.SceneName> JobLoadableScenes = [SceneHelper.SceneName.HomeScene];

    /// <summary>How long the banner stays up.</summary>
    public const double BannerSeconds = 5;

    private readonly Func<ConnectionSettings> _settings;
    private readonly MainLoop _loop;
    private NotificationStream? _stream;
    private PushNotification? _shown;
    private readonly CancellationTokenSource _closing = new();
    private readonly Label _bannerTitle, _bannerText;

    public SceneHelper? sceneHelper;

    public PushServiceInit(Func<ConnectionSettings> settings, MainLoop loop)
    {
        _settings = settings;
        _loop = loop;
        var card = new VerticalStackPanel { Spacing = 2 };
        _bannerTitle = Theme.Label("", bold: true, color: Theme.TextOnDark, id: "txtPushTitle");
        _bannerText = Theme.Label("", Theme.FontSmall + 1, color: Theme.TextOnDark, id: "txtPushText");
        card.Widgets.Add(_bannerTitle);
        card.Widgets.Add(_bannerText);
        Banner = new Button
        {
            Id = "pnlPushBanner",
            Content = card,
            Visible = false,
            Background = Theme.Brush(Theme.Header),
            OverBackground = Theme.Brush(Theme.PrimaryDark),
            Padding = new Thickness(Theme.Padding, 12),
            // Above the screens' bottom buttons, clear of their title bars.
            Margin = new Thickness(Theme.Gap, Theme.Gap, Theme.Gap, 72),
            Border = Theme.Brush(Theme.Primary),
            BorderThickness = new Thickness(0, 0, 0, 3),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Bottom,
        };
        Banner.Click += (_, _) => OnBannerClicked();
    }

    /// <summary>The run's push client once started.</summary>
    public static PushServiceInit? Current { get; private set; }

    /// <summary>The banner that shows an arriving notification; a click opens it.</summary>
    public Button Banner { get; }

    /// <summary>The open subscription, if any.</summary>
    public NotificationStream? Stream => _stream;

    /// <summary>Raised after a notification was handled (stored, and shown or opened).</summary>
    public event Action<PushNotification>? Handled;

    /// <summary>Starts following the installation's tag: subscribed while an operator is tagged.</summary>
    public void Start()
    {
        Current = this;
        sceneHelper = AppGlobalsHelper.SceneHelper;
        PushInstallation.Changed += Resubscribe;
        // A stored log-in from an earlier run counts as the operator's tag.
        if (PushInstallation.UserTag is null && AdapterLocal.Load<AuthToken>() is not null && AdapterLocal.LoadUser<User>() is { } user && user.Id != Guid.Empty)
            PushInstallation.SetUserTag(user.Id);
        else Resubscribe();
    }

    private void Resubscribe()
    {
        var tag = PushInstallation.UserTag;
        var token = AdapterLocal.Load<AuthToken>();
        if (tag is null || token is null)
        {
            _stream?.Stop();
            return;
        }
        if (_stream is { IsRunning: true } running && running.Tag == tag) return;
        if (!Uri.TryCreate(ServiceUrl.GetServiceUrl(), UriKind.Absolute, out var service) || service.Scheme != Uri.UriSchemeHttps)
        {
            AppLogger.Log("Notifications: the service address is not HTTPS; no subscription.");
            return;
        }
        if (_stream is null)
        {
            _stream = new NotificationStream(_settings(), _loop);
            _stream.Received += OnPayload;
            _stream.Refused += () => AppLogger.Log("Notifications: the service refused the subscription.");
        }
        var headers = (GlobalsHelper.AdapterOnlineApi ?? new AdapterOnlineApi()).GetHeaders(token);
        _stream.Start(new Uri(service, "api/" + NotificationStream.Route), headers, tag);
    }

    private void OnPayload(string json)
    {
        if (NotificationStore.ParsePayload(json) is not { } notification)
        {
            AppLogger.Log("Notifications: a payload that is not a notification was ignored.");
            return;
        }
        HandleNotificationReceived(notification);
    }

    private bool JobLoadable() =>
        (sceneHelper ?? AppGlobalsHelper.SceneHelper) is { } scenes && JobLoadableScenes.Contains(scenes.GetLastLoadedScene());

    private static INotificationHost? Host => GlobalsHelper.HomeForm as INotificationHost;

    /// <summary>A notification arrived while the application runs: stored, shown, and a same-operator workflow job opened at once on the home screen.</summary>
    public PushNotification HandleNotificationReceived(PushNotification notification)
    {
        if (NotificationStore.GetNotificationType(notification) == RUVANotificationType.WorkflowJobSameOperator)
        {
            var jobId = NotificationStore.JobIdOf(notification);
            if (jobId is { } id && JobLoadable() && Host is { } host)
            {
                NotificationStore.SaveNotification(notification, true, id);
                host.OnNewJobNotificationLaunched(id);
            }
            else NotificationStore.SaveNotification(notification, false, jobId);
        }
        else NotificationStore.SaveNotification(notification, false, null);
        ShowBanner(notification);
        Handled?.Invoke(notification);
        return notification;
    }

    /// <summary>
    /// The operator opened a notification: stored (once) and its job opened from the home screen. Its read flag is
    /// the board's to change.
    /// </summary>
    public void HandleNotificationOpened(PushNotification notification)
    {
        NotificationStore.SaveNotification(notification, false, null);
        var jobId = NotificationStore.JobIdOf(notification);
        if (jobId is { } job && JobLoadable() && Host is { } host) host.OnNewJobNotificationLaunched(job);
    }

    private void ShowBanner(PushNotification notification)
    {
        _shown = notification;
        _bannerTitle.Text = UiHelper.PlainText((notification.title ?? "").Trim());
        _bannerText.Text = UiHelper.PlainText((notification.body ?? "").Trim());
        Banner.Visible = true;
        _ = HideLater(notification);
    }

    private async Task HideLater(PushNotification notification)
    {
        try
        {
            await MainLoop.Delay(BannerSeconds, _closing.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (ReferenceEquals(_shown, notification)) HideBanner();
    }

    private void HideBanner()
    {
        Banner.Visible = false;
        _shown = null;
    }

    /// <summary>The banner's click: opens the notification it shows.</summary>
    public void OnBannerClicked()
    {
        if (_shown is not { } notification) return;
        HideBanner();
        HandleNotificationOpened(notification);
    }

    public void Dispose()
    {
        PushInstallation.Changed -= Resubscribe;
        if (ReferenceEquals(Current, this)) Current = null;
        // No timer of this client outlives it.
        _closing.Cancel();
        _stream?.Dispose();
        _stream = null;
    }
}
