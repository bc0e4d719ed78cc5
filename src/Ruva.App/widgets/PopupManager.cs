using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>One pop-up form of the checklist screen: built afresh from its options record at every opening.</summary>
public interface IPopupForm
{
    /// <summary>The form's node; the manager keeps it as a child.</summary>
    Widget Root { get; }

    /// <summary>Builds and shows the form for the record.</summary>
    void Show(MenuPopupOptions options);

    void Hide();
}

/// <summary>
/// The checklist screen's one pop-up host. An opener fills an options record, sets its <see cref="MenuPopupOptions.PopupType"/>
/// and calls <see cref="Show"/>; the pop-up answers only through the record's callbacks; <see cref="Hide"/> closes
/// everything. The back key closes an open pop-up before anything else on the screen. Main loop only.
/// </summary>
public sealed class PopupManager
{
    public const string WrongTypeMessage = "PopupManager error: make sure you pass in the popup type";

    private readonly Dictionary<PopupType, IPopupForm> _forms = new();

    public PopupManager()
    {
        overlayPanelBackground = new Panel
        {
            Id = "overlayPanelBackground",
            Background = Theme.Brush(Theme.Backdrop),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };
        // A tap beside an open pop-up closes it.
        overlayPanelBackground.TouchDown += (_, _) => Hide();
        Root = new Panel
        {
            Id = "PopupManager",
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };
        Root.Widgets.Add(overlayPanelBackground);
        foreach (var type in Enum.GetValues<PopupType>()) SetForm(type, new PendingPopupForm(type));
        BackButtonClose.Attach(Root, Hide);
        FocusNavigator.HoldsFocus(Root);
    }

    /// <summary>The host's node: lay it over the whole screen, after the screen's content.</summary>
    public Panel Root { get; }

    public Panel overlayPanelBackground { get; }

    public bool IsOpen => Root.Visible;

    /// <summary>The form shown for a pop-up type.</summary>
    public IPopupForm Form(PopupType type) => _forms[type];

    /// <summary>Puts the form of a pop-up type in place (the subsection menu here; later forms as they are built).</summary>
    public void SetForm(PopupType type, IPopupForm form)
    {
        if (_forms.TryGetValue(type, out var old)) Root.Widgets.Remove(old.Root);
        _forms[type] = form;
        form.Root.Visible = false;
        Root.Widgets.Add(form.Root);
    }

    /// <summary>Shows the pop-up of <c>options.PopupType</c>, with the dimming background for every type but the two menus.</summary>
    public void Show(MenuPopupOptions options)
    {
        Root.Visible = true;
        if (!Enum.IsDefined(options.PopupType)) throw new ArgumentException(WrongTypeMessage, nameof(options));
        overlayPanelBackground.Visible = options.PopupType is not (PopupType.QuestionContextMenu or PopupType.SubSectionMenu);
        _forms[options.PopupType].Show(options);
    }

    /// <summary>Closes every pop-up, the background and the host.</summary>
    public void Hide()
    {
        foreach (var type in new[] { PopupType.QuestionContextMenu, PopupType.Comments, PopupType.Duration, PopupType.List, PopupType.SubSectionMenu, PopupType.TimeScroll })
            _forms[type].Hide();
        overlayPanelBackground.Visible = false;
        foreach (var type in new[] { PopupType.RiskMatrix, PopupType.DateScroll, PopupType.LookupList })
            _forms[type].Hide();
        Root.Visible = false;
    }

    /// <summary>A pop-up that has no form set: it says so in a small card that any tap closes.</summary>
    private sealed class PendingPopupForm : IPopupForm
    {
        private readonly PopupType _type;
        private readonly Panel _root;

        public PendingPopupForm(PopupType type)
        {
            _type = type;
            _root = new Panel
            {
                Id = "pnlPopup" + type,
                Background = Theme.Brush(Theme.Surface),
                Padding = new Myra.Graphics2D.Thickness(Theme.Padding),
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };
            _root.Widgets.Add(Theme.Label("This pop-up is not available.", Theme.FontBody));
        }

        public Widget Root => _root;

        public void Show(MenuPopupOptions options)
        {
            AppLogger.Log("The " + _type + " pop-up has no form.");
            _root.Visible = true;
        }

        public void Hide() => _root.Visible = false;
    }
}
