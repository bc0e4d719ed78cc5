using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>Drop-downs and button captions of a screen, found by child id.</summary>
public static class UiHelperWidgets
{
    public static void FromComboBox(Widget container, string name, out string text)
    {
        var combo = Combo(container, name);
        text = combo.SelectedIndex is { } i and >= 0 ? ItemText(combo.Widgets[i]) : "";
    }

    public static void ToComboBox(Widget container, string name, string? text)
    {
        var combo = Combo(container, name);
        var index = ComboBoxIndexFromText(combo, text);
        combo.SelectedIndex = index < 0 ? null : index;
    }

    /// <summary>The index of the first option whose text is exactly <paramref name="text"/>; -1 when none.</summary>
    public static int ComboBoxIndexFromText(ComboView cbo, string? text)
    {
        for (var i = 0; i < cbo.Widgets.Count; i++)
            if (string.Equals(ItemText(cbo.Widgets[i]), text, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public static void ToComboBoxSelectedIndex(Widget container, string name, int index) =>
        Combo(container, name).SelectedIndex = index < 0 ? null : index;

    public static void FromComboBoxSelectedIndex(Widget container, string name, out int index) =>
        index = Combo(container, name).SelectedIndex ?? -1;

    public static void ToMaterialButtonText(Widget container, string name, string? value) => UiHelper.ToText(container, name, value);

    public static void FromMaterialButtonText(Widget container, string name, out string value) => value = UiHelper.TextAsString(container, name);

    private static ComboView Combo(Widget container, string name) =>
        UiHelper.Child(container, name) as ComboView ?? throw new InvalidOperationException($"\"{name}\" is not a drop-down.");

    private static string ItemText(Widget item) => item switch
    {
        Label l => UiHelper.ShownText(l.Text),
        _ => item.Id ?? "",
    };
}

/// <summary>Site tags in question texts.</summary>
public static class TextTagHelper
{
    public enum TextTag
    {
        None = 0,
        SiteName = 1,
        SiteDescription = 2,
    }

    public static readonly IReadOnlyDictionary<TextTag, string> Tags = new Dictionary<TextTag, string>
    {
        [TextTag.SiteName] = "[SiteName]",
        [TextTag.SiteDescription] = "[SiteDescription]",
    };

    /// <summary>The text with "[SiteName]" and "[SiteDescription]" replaced by the site's values ("" without a site).</summary>
    public static string? ReplaceTagsWithData(string? text, string? siteName, string? siteDescription)
    {
        if (text is null) return null;
        if (text.Contains(Tags[TextTag.SiteName], StringComparison.Ordinal))
            text = ReplaceTag(text, TextTag.SiteName, siteName ?? "");
        if (text.Contains(Tags[TextTag.SiteDescription], StringComparison.Ordinal))
            text = ReplaceTag(text, TextTag.SiteDescription, siteDescription ?? "");
        return text;
    }

    public static string ReplaceTag(string text, TextTag tag, string replacement) =>
        tag == TextTag.None ? text : text.Replace(Tags[tag], replacement, StringComparison.Ordinal);
}

/// <summary>
/// Links handed to the desktop. A link that is not allowed is refused with a toast; an allowed one that the
/// desktop cannot open (no browser, no opener) shows its address with a button that copies it, so that the
/// operator can still read the page elsewhere.
/// </summary>
public static class Links
{
    public const string RefusedText = "This link cannot be opened.";
    public const string UnopenedTitle = "Open this address in a browser";
    public const string CopyText = "Copy address";
    public const string CopiedText = "Address copied";

    /// <summary>
    /// Hands an allowed link to the desktop's opener; false when it was refused. An opener that fails or exits
    /// with an error (no browser, a browser that will not start) shows the address afterwards; see <see cref="Opening"/>.
    /// </summary>
    public static bool Open(string? url)
    {
        if (Utils.SafeLink(url) is not { } link)
        {
            Ruva.Core.Records.CustomToastManager.Show(RefusedText);
            return false;
        }
        Opening = Ruva.App.Jobs.DesktopLinks.Launch(link);
        return true;
    }

    /// <summary>The last link handed on: true once it opened, false once its address was shown instead.</summary>
    public static Task<bool> Opening { get; private set; } = Task.FromResult(true);

    public const string CallTitle = "Call this number";
    public const string TextTitle = "Text this number";
    public const string CopyNumberText = "Copy number";
    public const string CopiedNumberText = "Number copied";

    /// <summary>
    /// Shows a link the desktop could not open, with a button that copies it; a phone link offers the number to
    /// call or text (on a phone), not an address for a browser.
    /// </summary>
    public static void ShowUnopened(string link)
    {
        var scheme = link.IndexOf(':') is var colon and > 0 ? link[..colon].ToLowerInvariant() : "";
        var phone = scheme is "tel" or "sms";
        var shown = phone ? Uri.UnescapeDataString(link[(scheme.Length + 1)..].Split('?')[0]) : link;
        var title = scheme == "tel" ? CallTitle : scheme == "sms" ? TextTitle : UnopenedTitle;
        Ruva.Core.Sync.ModalAlert.ShowChoice(title, shown, Ruva.Core.Sync.AlertIcon.Information, phone ? CopyNumberText : CopyText, "Close", () =>
        {
            Clipboard.SetText(shown);
            Ruva.Core.Records.CustomToastManager.Show(phone ? CopiedNumberText : CopiedText);
        });
    }
}

/// <summary>Opens a position on the public maps page.</summary>
public static class MapsHelper
{
    /// <summary>The address opened for a position: the maps page + "/maps?q=" + lat + "," + lon, decimal commas read as points.</summary>
    public static string MapsUrl(string lat, string lon) =>
        ServiceLinks.Current.MapsPageUrl.TrimEnd('/') + "/maps?q=" + lat.Replace(',', '.') + "," + lon.Replace(',', '.');

    public static bool OpenMaps(string lat, string lon) => Links.Open(MapsUrl(lat, lon));

    public static bool OpenMaps(double lat, double lon) =>
        OpenMaps(lat.ToString(CultureInfo.InvariantCulture), lon.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Removing the rows of a list before it is rebuilt.</summary>
public static class TransformExtensions
{
    /// <summary>Removes every direct child, or those whose id starts with <paramref name="prefix"/> (ordinal).</summary>
    public static void DestroyChildren(this Container node, string? prefix = null)
    {
        var doomed = node.Widgets.Where(w => string.IsNullOrEmpty(prefix) || (w.Id ?? "").StartsWith(prefix, StringComparison.Ordinal)).ToList();
        foreach (var w in doomed) node.Widgets.Remove(w);
    }
}

/// <summary>
/// Guards a button whose work must not run twice: a click within 500 ms of the last accepted one is
/// dropped. Times come from a monotonic clock, so a change of the wall clock does not block clicks.
/// </summary>
public sealed class ClickEventSpamBlocker
{
    public long LastEventFired;
    public int EventIntervalMilliseconds = 500;
    public int millisecondToTicksFactor = 10000;
    private bool _fired;
    private readonly Func<long> _now;

    public ClickEventSpamBlocker(Action onClick, Func<long>? nowTicks = null)
    {
        OnClickDelegate = onClick;
        _now = nowTicks ?? (() => (long)(Stopwatch.GetTimestamp() * ((double)TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
    }

    public Action OnClickDelegate { get; set; }

    /// <summary>Binds the guard to a button in place of its handler.</summary>
    public static ClickEventSpamBlocker Bind(ButtonBase2 button, Action onClick)
    {
        var blocker = new ClickEventSpamBlocker(onClick);
        button.Click += (_, _) => blocker.OnClick();
        return blocker;
    }

    /// <summary>Takes the next click whenever it comes: it cannot be a repeat of the last one (that one's screen came and went).</summary>
    public void Reset() => _fired = false;

    public void OnClick()
    {
        var now = _now();
        if (_fired && LastEventFired + (long)EventIntervalMilliseconds * millisecondToTicksFactor >= now) return;
        _fired = true;
        LastEventFired = now;
        OnClickDelegate();
    }
}

/// <summary>A two-state switch drawn by a slider: left text and colour at 0, right ones otherwise.</summary>
public sealed class UiSwitch
{
    public string LeftText = "";
    public string RightText = "";
    public Color LeftColor = Theme.Border;
    public Color RightColor = Theme.Primary;
    public HorizontalSlider slider;
    public Panel background;
    public Label text;

    public UiSwitch(HorizontalSlider slider, Panel background, Label text)
    {
        this.slider = slider;
        this.background = background;
        this.text = text;
        slider.ValueChanged += (_, e) => SliderChanged(e.NewValue);
    }

    public void SliderChanged(float value)
    {
        text.Text = UiHelper.PlainText(value != 0 ? RightText : LeftText);
        background.Background = Theme.Brush(value != 0 ? RightColor : LeftColor);
    }
}
